/*
 * Drives the server past each of its configured limits and checks how it reacts: replies left
 * unread, unfinished messages, frame size and time before sign-in, and number of connections. Each
 * test sets one low limit, lets one connection break it and expects a log line, a close status or
 * a refused handshake. Most then show that another client is still served. Where the server's
 * state changes in the background, the tests wait for a log line or poll before going on.
 */
using System.Net.WebSockets;
using System.Text;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Hosting;

public sealed class ConnectionLimitsTests
{
    [Fact]
    public async Task Replies_NeverRead_CloseTheConnectionAtTheBound()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxOutgoingBytes = 64 * 1024);
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var reader = await server.SignInAsync("bob@example.org");
        // The 2000-character text is stored so that each short GET_OWN_DATA request brings back a
        // reply many times its size.
        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann", "", new string('d', 2000), ""));
        var request = Encoding.UTF8.GetBytes("GET_OWN_DATA");
        var closing = server.WaitForLogAsync(l => l.Contains("does not read its replies: over 65536 bytes", StringComparison.Ordinal));

        // Each reply is 2 KB; the socket buffers on both sides fill first, then the server's queue.
        try
        {
            // The loop ends as soon as the log line appears; the high count only keeps it from
            // running forever.
            for (var sent = 0; sent < 200_000 && !closing.IsCompleted; sent++)
            {
                await ann.SendBytesAsync(request);
            }
        }
        catch (WebSocketException)
        {
            // The server gave up on the connection while frames were still going out.
        }

        await closing;
        Assert.Equal("GET_OWN_DATA", (await reader.RequestAsync("GET_OWN_DATA"))[0]);
    }

    [Fact]
    public async Task UnfinishedMessages_OverTheServersBudget_CloseTheConnectionThatPassesIt()
    {
        const int budget = 300 * 1024;
        await using var server = await TestServer.StartAsync(o => o.MaxUnfinishedMessageBytes = budget);
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");
        await using var cat = await server.SignInAsync("cat@example.org");
        // A part is 12 + 3 + 102,400 = 102,415 bytes. Two fit in the budget of 307,200, but three
        // come to 307,245 and pass it.
        var part = Encoding.UTF8.GetBytes("SET_OWN_DATA▬" + new string('x', 100 * 1024));
        var held = server.Host.State.UnfinishedMessages;

        await SendPartAsync(ann, part);
        // Each part must be counted before the next is sent. Otherwise the parts could arrive in
        // another order and the server would close Ann or Bob instead of Cat.
        await WaitUntilAsync(() => held.Held >= part.Length);
        await SendPartAsync(bob, part);
        await WaitUntilAsync(() => held.Held >= 2 * part.Length);
        await SendPartAsync(cat, part);

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await cat.ReceiveCloseAsync());
        // Ann's and Bob's parts are still held, so the count stays above zero, but it is back
        // within the budget.
        Assert.InRange(held.Held, 1, budget);
        // Ann's message was left intact: three separators complete its four fields, and the server
        // answers it as one frame.
        await ann.Socket.SendAsync(Encoding.UTF8.GetBytes("▬▬▬"), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        Assert.Equal(["SET_OWN_DATA", ""], await ann.ReceiveAsync());
        bob.Socket.Abort();
        // Aborting is only seen by the server later, so the count is read after it has logged the
        // close.
        await server.WaitForLogAsync(l => l.EndsWith($"({bob.AccountUuid}) closed", StringComparison.Ordinal));
        Assert.Equal(0, held.Held);
    }

    [Fact]
    public async Task Frame_BeforeSignIn_MustBeSmall()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxSignInFrameBytes = 1000);
        await using var stranger = await server.ConnectAsync();
        await using var ann = await server.ConnectAsync();

        Assert.Equal("OK", (await ann.SignInAsync("ann@example.org", "secret1"))[1]);
        // Over 1500 bytes pass here although the limit is 1000, because Ann has signed in and the
        // small limit no longer applies to her.
        await ann.SendAsync("SET_OWN_DATA", "Ann", "", new string('d', 1500), "");
        await stranger.SendAsync("HELLO", new string('h', 1001));

        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await stranger.ReceiveCloseAsync());
    }

    [Fact]
    public async Task Connection_NotSignedInInTime_IsClosed()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        // Connections opened from now on get the short time; ann's sign-in (a slow password hash on a busy machine) had the usual one.
        server.Options.SignInTimeout = TimeSpan.FromSeconds(1);
        await using var stranger = await server.ConnectAsync();

        // Only the stranger is closed; Ann signed in within her time and stays connected beyond
        // it.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await stranger.ReceiveCloseAsync());
        Assert.Equal("GET_OWN_DATA", (await ann.RequestAsync("GET_OWN_DATA"))[0]);
    }

    [Fact]
    public async Task Connections_OverTheBound_AreRefusedUntilOneCloses()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 2);
        await using var first = await server.ConnectAsync();
        await using var second = await server.ConnectAsync();

        // The refusal comes as an HTTP status instead of a WebSocket upgrade, so the client's
        // handshake throws and the status is found only in the message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => server.ConnectAsync());
        Assert.Contains("503", refused.Message, StringComparison.Ordinal);

        // The place is free only when the server has noticed the close, hence the wait for its log
        // line. The first client is disposed again at the end of the test, so its DisposeAsync
        // must bear a second call.
        await first.DisposeAsync();
        await server.WaitForLogAsync(l => l.EndsWith(" closed", StringComparison.Ordinal));
        await using var third = await server.ConnectAsync();
        Assert.Equal(["HELLO"], await third.RequestAsync("HELLO"));
    }

    /// <summary>
    /// Polls every 10 ms for about 10 seconds, then asserts the condition, so a timeout fails the
    /// test.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 1000 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition());
    }

    private static Task SendPartAsync(ChatClient client, byte[] part) =>
        client.Socket.SendAsync(part, WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
}
