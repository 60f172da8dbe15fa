using System.Globalization;

namespace Parley.ChatServer.Storage;

/// <summary>A direct message kept for a recipient who was not connected, with what its list shows of the sender.</summary>
internal sealed record WaitingMessage(long Id, string Sender, string Message, string Type, string Time, string Size, string SenderName, string SenderLogin);

/// <summary>
/// Direct messages waiting for their recipient to ask for them. A message handed out by <see cref="Claim"/>
/// is on its way: no other claim gets it, and it is kept until <see cref="Settle"/> learns whether it
/// reached the socket, so a recipient who drops meanwhile gets it again. Thread-safe.
/// </summary>
internal sealed class WaitingMessages(Database database)
{
    private readonly Lock gate = new();
    private readonly HashSet<long> onTheirWay = [];

    public void Add(string recipient, string sender, string message, string type, string time, string size)
    {
        using var connection = database.Open();
        connection.Run(
            "INSERT INTO waiting_messages (recipient, sender, message, type, time, size) VALUES ($recipient, $sender, $message, $type, $time, $size);",
            ("$recipient", recipient),
            ("$sender", sender),
            ("$message", message),
            ("$type", type),
            ("$time", time),
            ("$size", size));
    }

    /// <summary>The recipient's waiting messages that are not already on their way, oldest first.</summary>
    public List<WaitingMessage> Claim(string recipient)
    {
        using var connection = database.Open();
        lock (gate)
        {
            var messages = connection.Query(
                """
                SELECT w.id, w.sender, w.message, w.type, w.time, w.size, a.name, a.login
                FROM waiting_messages w JOIN accounts a ON a.uuid = w.sender
                WHERE w.recipient = $recipient ORDER BY w.id;
                """,
                row => new WaitingMessage(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4), row.GetString(5), row.GetString(6), row.GetString(7)),
                ("$recipient", recipient));
            return messages.FindAll(m => onTheirWay.Add(m.Id));
        }
    }

    /// <summary>Ends a claim: the messages are forgotten when they were <paramref name="sent"/>, otherwise they wait again.</summary>
    public void Settle(IReadOnlyList<WaitingMessage> claimed, bool sent)
    {
        var ids = claimed.Select(m => m.Id).ToList();
        lock (gate)
        {
            try
            {
                if (sent && ids.Count > 0)
                {
                    using var connection = database.Open();
                    connection.Run("DELETE FROM waiting_messages WHERE id IN (SELECT value FROM json_each($ids));", ("$ids", $"[{string.Join(',', ids.Select(id => id.ToString(CultureInfo.InvariantCulture)))}]"));
                }
            }
            finally
            {
                onTheirWay.ExceptWith(ids);
            }
        }
    }
}
