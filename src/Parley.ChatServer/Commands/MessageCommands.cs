using Parley.ChatServer.Connections;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>Direct messages.</summary>
internal sealed class MessageCommands(WaitingMessages waiting)
{
    private static readonly string[] WaitingFields = ["owner", "message", "type", "time", "size", "owner_name", "login"];

    /// <summary>
    /// "GET_LOST_MESSAGE" → the messages that waited for the asker, oldest first, as
    /// &lt;dat&gt;&lt;rec&gt;owner, message, type, time, size, owner_name, login&lt;/rec&gt;…&lt;/dat&gt;; they are forgotten
    /// once the reply went out, and wait on when the connection drops first.
    /// </summary>
    public void GetLostMessage(ClientConnection client, Frame frame)
    {
        var messages = waiting.Claim(client.AccountUuid!);
        var reply = Frame.Join("GET_LOST_MESSAGE", XmlRecords.List(messages, WaitingFields, m =>
            [m.Sender, m.Message, m.Type, m.Time, m.Size, m.SenderName, m.SenderLogin]));
        client.Send(reply, sent => waiting.Settle(messages, sent));
    }
}
