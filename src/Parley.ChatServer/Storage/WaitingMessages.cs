namespace Parley.ChatServer.Storage;

/// <summary>A direct message kept for a recipient who was not connected, with what its list shows of the sender.</summary>
internal sealed record WaitingMessage(string Sender, string Message, string Type, string Time, string Size, string SenderName, string SenderLogin);

/// <summary>Direct messages waiting for their recipient to ask for them. Thread-safe.</summary>
internal sealed class WaitingMessages(Database database)
{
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

    /// <summary>The recipient's waiting messages, oldest first; they are forgotten once taken.</summary>
    public List<WaitingMessage> Take(string recipient)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var messages = connection.Query(
                """
                SELECT w.sender, w.message, w.type, w.time, w.size, a.name, a.login
                FROM waiting_messages w JOIN accounts a ON a.uuid = w.sender
                WHERE w.recipient = $recipient ORDER BY w.id;
                """,
                row => new WaitingMessage(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4), row.GetString(5), row.GetString(6)),
                ("$recipient", recipient));
            connection.Run("DELETE FROM waiting_messages WHERE recipient = $recipient;", ("$recipient", recipient));
            return messages;
        });
    }
}
