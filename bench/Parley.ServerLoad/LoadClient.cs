/*
 * Wraps one client WebSocket: fields are joined with the separator and sent as UTF-8 text, and
 * replies come back as whole strings. SignInAsync connects, greets and then signs in, in that
 * order, and hands out the client only when the reply starts with OK after the command name.
 */
using System.Net.WebSockets;
using System.Text;

namespace Parley.ServerLoad;

/// <summary>One load connection speaking the chat frames.</summary>
internal sealed class LoadClient : IDisposable
{
    private const char Separator = '\u25AC';
    /// <summary>
    /// Reused by each receive, so only one ReceiveAsync may run at a time on a client.
    /// </summary>
    private readonly byte[] buffer = new byte[64 * 1024];

    private LoadClient(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    public static async Task<LoadClient> ConnectAsync(Uri url)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(url, CancellationToken.None);
        return new LoadClient(socket);
    }

    /// <summary>A connection signed in to the account of <paramref name="email"/> (created on first use).</summary>
    public static async Task<LoadClient> SignInAsync(Uri url, string email)
    {
        var client = await ConnectAsync(url);
        await client.RequestAsync("HELLO");
        var reply = await client.RequestAsync("GET_USER", email, "secret1", "", "1.0.0");
        return reply.StartsWith($"GET_USER{Separator}OK", StringComparison.Ordinal) ? client : throw new InvalidOperationException(reply);
    }

    public Task SendAsync(params string[] fields) => SendBytesAsync(Encoding.UTF8.GetBytes(string.Join(Separator, fields)), endOfMessage: true);

    /// <summary>
    /// With endOfMessage false the bytes go out as a fragment, and the message stays open until a
    /// call passes true.
    /// </summary>
    public Task SendBytesAsync(byte[] bytes, bool endOfMessage) =>
        Socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage, CancellationToken.None);

    public async Task<string> ReceiveAsync()
    {
        using var message = new MemoryStream();
        while (true)
        {
            var received = await Socket.ReceiveAsync(buffer, CancellationToken.None);
            if (received.MessageType == WebSocketMessageType.Close)
            {
                throw new WebSocketException("closed by the server");
            }

            message.Write(buffer, 0, received.Count);
            if (received.EndOfMessage)
            {
                // Decoded only when complete, so a character split between pieces survives.
                // GetBuffer avoids a copy but may be longer than the content, hence the explicit
                // length.
                return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            }
        }
    }

    /// <summary>
    /// Takes the next message as the reply, whatever it is, so no earlier one may still be unread.
    /// </summary>
    public async Task<string> RequestAsync(params string[] fields)
    {
        await SendAsync(fields);
        return await ReceiveAsync();
    }

    public void Dispose()
    {
        // Abort drops the connection at once, without the closing handshake.
        Socket.Abort();
        Socket.Dispose();
    }
}
