using System.Net.WebSockets;
using System.Text;

namespace Parley.ChatServer.Tests.Support;

/// <summary>A test's WebSocket client speaking the chat frames. One test task at a time.</summary>
internal sealed class ChatClient : IAsyncDisposable
{
    public const char Separator = '\u25AC';
    private static readonly TimeSpan ReceiveLimit = TimeSpan.FromSeconds(15);

    private ChatClient(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    /// <summary>Uuid of the account this client signed in to, when it did.</summary>
    public string AccountUuid { get; set; } = "";

    public static async Task<ChatClient> ConnectAsync(Uri url)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(url, CancellationToken.None);
        return new ChatClient(socket);
    }

    public static string Join(params string[] fields) => string.Join(Separator, fields);

    public Task SendAsync(params string[] fields) => SendBytesAsync(Encoding.UTF8.GetBytes(Join(fields)));

    public Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) =>
        Socket.SendAsync(bytes, type, endOfMessage: true, CancellationToken.None);

    /// <summary>The next frame's fields; fails the test when none arrives in time or the socket closes.</summary>
    public async Task<string[]> ReceiveAsync()
    {
        var text = await ReceiveTextAsync();
        return text?.Split(Separator) ?? throw new InvalidOperationException($"The server closed the socket ({Socket.CloseStatus})");
    }

    /// <summary>The next frame whose command is <paramref name="command"/>, skipping others.</summary>
    public async Task<string[]> ReceiveAsync(string command)
    {
        while (true)
        {
            var frame = await ReceiveAsync();
            if (frame[0] == command)
            {
                return frame;
            }
        }
    }

    /// <summary>Sends <paramref name="fields"/> and returns the next frame.</summary>
    public async Task<string[]> RequestAsync(params string[] fields)
    {
        await SendAsync(fields);
        return await ReceiveAsync();
    }

    /// <summary>Asserts that the frames sent before this call got no reply: a greeting sent now is answered first.</summary>
    public async Task AssertNoReplyAsync()
    {
        Assert.Equal(["HELLO"], await RequestAsync("HELLO", ""));
    }

    /// <summary>The greeting and sign-in exchange; returns the sign-in reply.</summary>
    public async Task<string[]> SignInAsync(string email, string password, string code = "", string version = "1.0.0")
    {
        Assert.Equal(["HELLO"], await RequestAsync("HELLO", ""));
        return await RequestAsync("GET_USER", email, password, code, version);
    }

    /// <summary>Waits for the server's close and returns its status.</summary>
    public async Task<WebSocketCloseStatus?> ReceiveCloseAsync()
    {
        while (await ReceiveTextAsync() is not null)
        {
        }

        return Socket.CloseStatus;
    }

    private async Task<string?> ReceiveTextAsync()
    {
        using var limit = new CancellationTokenSource(ReceiveLimit);
        using var message = new MemoryStream();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var received = await Socket.ReceiveAsync(buffer, limit.Token);
            if (received.MessageType == WebSocketMessageType.Close)
            {
                await AnswerCloseAsync();

                return null;
            }

            message.Write(buffer, 0, received.Count);
            if (received.EndOfMessage)
            {
                return Encoding.UTF8.GetString(message.ToArray());
            }
        }
    }

    // A server that failed the connection may not wait for the answer.
    private async Task AnswerCloseAsync()
    {
        try
        {
            await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Socket.State == WebSocketState.Open)
        {
            using var limit = new CancellationTokenSource(ReceiveLimit);
            try
            {
                await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The server may already be gone; nothing to tidy up then.
            }
        }

        Socket.Dispose();
    }
}
