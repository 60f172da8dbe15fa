/*
 * Tests WebSocketClient against scripted servers on loopback sockets. Connect subscribes to the
 * client's events, which Record turns into lines of text in events, and the tests compare that
 * list as a whole to catch missing, extra or misplaced events. The test thread acts as the main
 * thread: nothing posted to it runs until RunUntil steps the frame loop. Messages need one step
 * more, a call to DispatchMessageQueue, made in each frame by DrainPump or, with drain off, by the
 * test itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Parley.Runtime.Host;
using Parley.Runtime.Net;
using Parley.Runtime.Tests.Host;
using Parley.Runtime.Threading;
using CoreState = Parley.Core.Platform.WebSocketState;

namespace Parley.Runtime.Tests.Net;

public sealed class WebSocketClientTests
{
    private readonly List<string> log = [];
    private readonly FrameLoop loop;
    /// <summary>
    /// What the client raised, in order, such as "open", "message ok" or "closed 1009". The list
    /// below gets one entry for each entry here.
    /// </summary>
    private readonly List<string> events = [];
    private readonly List<bool> raisedOnMainThread = [];

    /// <summary>
    /// The lock keeps the list whole when log lines come from several threads.
    /// </summary>
    public WebSocketClientTests() => loop = new FrameLoop(line => { lock (log) { log.Add(line); } }, new ManualTime());

    [Fact]
    public async Task DispatchMessageQueue_FragmentedMessage_RaisesItOnceWhole()
    {
        await using var server = await LoopbackWebServer.StartAsync(async socket =>
        {
            // The first two sends leave the message unfinished, so "HEL", "LO▬" and "ok" are three
            // fragments of one message and must give one event.
            await socket.SendAsync(Encoding.UTF8.GetBytes("HEL"), WebSocketMessageType.Text, false, default);
            await socket.SendAsync(Encoding.UTF8.GetBytes("LO▬"), WebSocketMessageType.Text, false, default);
            await socket.SendAsync(Encoding.UTF8.GetBytes("ok"), WebSocketMessageType.Text, true, default);
            // Returning would dispose the socket and could add an error or close event to the
            // exact list checked below.
            await WaitForCloseAsync(socket);
        });
        var client = Connect(server.WebSocketUrl);

        RunUntil(() => events.Contains("message HELLO▬ok"));

        Assert.Equal(["open", "message HELLO▬ok"], events);
    }

    [Fact]
    public async Task DispatchMessageQueue_ManyMessages_RaisedInOrderAndOnlyWhenDrained()
    {
        const int count = 500;
        await using var server = await LoopbackWebServer.StartAsync(async socket =>
        {
            for (var i = 0; i < count; i++)
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes($"m{i}"), WebSocketMessageType.Text, true, default);
            }
            await WaitForCloseAsync(socket);
        });
        // Without the pump, received messages stay queued until the test drains them.
        var client = Connect(server.WebSocketUrl, drain: false);
        RunUntil(() => events.Contains("open"));
        // Gives messages time to arrive, so that the next frame would raise them if a frame alone
        // were enough.
        Thread.Sleep(50);
        loop.RunFrame();
        Assert.Equal(["open"], events);

        // The expected count is the one "open" plus 500 messages.
        RunUntil(() => events.Count == count + 1, client.DispatchMessageQueue);

        Assert.Equal(Enumerable.Range(0, count).Select(i => $"message m{i}"), events.Skip(1));
        Assert.All(raisedOnMainThread, Assert.True);
    }

    [Fact]
    public async Task SendTextAsync_UnawaitedSends_ArriveInOrder()
    {
        var echoed = new List<string>();
        await using var server = await LoopbackWebServer.StartAsync(async socket =>
        {
            var buffer = new byte[1024];
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, default);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
                    return;
                }
                // Sends each receive back as a whole message. The texts, at most "f199", are far
                // below the 1024-byte buffer.
                await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Text, true, default);
            }
        });
        var client = Connect(server.WebSocketUrl);
        RunUntil(() => events.Contains("open"));

        for (var i = 0; i < 200; i++)
        {
            // The task is dropped on purpose: a send may start while earlier ones are pending, so
            // the order must come from the client.
            _ = client.SendTextAsync($"f{i}");
        }
        RunUntil(() => events.Count == 201);

        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"message f{i}"), events.Skip(1));
    }

    [Fact]
    public async Task Closed_ServerClosesWithCode_RaisedOnMainThreadWithThatCode()
    {
        await using var server = await LoopbackWebServer.StartAsync(async socket =>
        {
            // Codes from 4000 to 4999 are free for applications and have no enum member, hence the
            // cast.
            await socket.CloseAsync((WebSocketCloseStatus)4001, "bye", default);
        });
        var client = Connect(server.WebSocketUrl);

        RunUntil(() => events.Contains("closed 4001"));

        Assert.Equal(CoreState.Closed, client.State);
        Assert.DoesNotContain(events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.All(raisedOnMainThread, Assert.True);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a websocket address")]
    [InlineData("http://127.0.0.1:1/ws")]
    public void Error_ConnectFails_RaisedWithTheErrorText(string address)
    {
        // "refused" is a marker, replaced by a well-formed address on a port without a listener.
        // The other two go in unchanged: one is not an address at all, the other has the wrong
        // scheme.
        var client = Connect(address == "refused" ? $"ws://127.0.0.1:{UnusedPort()}/ws" : address);

        RunUntil(() => events.Any(e => e.StartsWith("error ", StringComparison.Ordinal)));

        // Single also shows that a failed connect raises neither "open" nor "closed". The length
        // check asks for some text after the prefix.
        Assert.True(events.Single().Length > "error ".Length);
        Assert.Equal(CoreState.Closed, client.State);
    }

    /// <summary>
    /// Covers both ways a message can come too late: "before close" is already waiting undrained
    /// when CloseAsync is called, and "after close" is sent while the close is under way.
    /// </summary>
    [Fact]
    public async Task CloseAsync_MessagesQueuedOrStillArriving_AreNeverRaised()
    {
        var serverMayGoOn = new TaskCompletionSource();
        await using var server = await LoopbackWebServer.StartAsync(async socket =>
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes("before close"), WebSocketMessageType.Text, true, default);
            await serverMayGoOn.Task;
            await socket.SendAsync(Encoding.UTF8.GetBytes("after close"), WebSocketMessageType.Text, true, default);
            await WaitForCloseAsync(socket);
        });
        var replaced = Connect(server.WebSocketUrl, drain: false);
        RunUntil(() => events.Contains("open"));
        // Time for "before close" to reach the client's queue; no drain runs, so it stays there.
        Thread.Sleep(50);

        var closing = replaced.CloseAsync();
        // Released only after CloseAsync has begun. The server script must also go on to reach
        // WaitForCloseAsync, which answers the client's close.
        serverMayGoOn.SetResult();
        RunUntil(() => closing.IsCompleted && events.Contains("closed 1000"), replaced.DispatchMessageQueue);
        // One more drain after the close, so that a message left in the queue would show up in
        // events.
        loop.RunAppCode(replaced.DispatchMessageQueue, "test drain");

        Assert.Equal(["open", "closed 1000"], events);
    }

    [Fact]
    public async Task Receive_MessageOverTheBound_ClosesWithErrorAndDropsTheConnection()
    {
        // The server sends one message that never ends, until it hears from the client.
        var serverHeard = new TaskCompletionSource<string>();
        await using var server = await LoopbackWebServer.StartAsync(async socket =>
        {
            // Four fragments of 16 KiB make exactly the 65536 bytes allowed; the fifth goes over.
            var fragment = new byte[16 * 1024];
            // Started before the sending, so that the client's close is noticed during the loop. A
            // WebSocket allows one receive and one send at the same time.
            var listening = ReceiveOnceAsync(socket);
            var sending = Stopwatch.StartNew();
            try
            {
                while (!listening.IsCompleted && sending.Elapsed < TimeSpan.FromSeconds(30))
                {
                    await socket.SendAsync(fragment, WebSocketMessageType.Text, endOfMessage: false, default);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                // Dropped while sending.
            }
            // A send that failed on the dropped link may come before the pending receive learns of it.
            var heard = await Task.WhenAny(listening, Task.Delay(TimeSpan.FromSeconds(30)));
            // Reports what was heard, or the timeout as text, so that the test fails with a
            // readable value.
            serverHeard.SetResult(heard == listening ? await listening : "nothing after 30 s");
        });
        var client = Connect(server.WebSocketUrl, maxMessageBytes: 64 * 1024);

        RunUntil(() => events.Any(e => e.StartsWith("closed", StringComparison.Ordinal)));

        Assert.Equal(["open", "error incoming message larger than 65536 bytes; link closed", "closed 1009"], events);
        Assert.Equal(CoreState.Closed, client.State);
        // Both outcomes count: the connection may be cut before the server has read the close
        // frame.
        Assert.Contains(await serverHeard.Task.WaitAsync(TimeSpan.FromSeconds(60)), new[] { "close 1009", "dropped" });
    }

    [Fact]
    public async Task SendTextAsync_LinkNotOpen_DropsTheFrameWithoutFailing()
    {
        // ConnectAsync is not called, so the link has never been open.
        var client = new WebSocketClient("ws://127.0.0.1:1/ws", loop.MainThread, log.Add);

        await client.SendTextAsync("GET_USER▬a@b.cd▬secret▬▬1");

        Assert.Contains(log, line => line.Contains("not open", StringComparison.Ordinal));
        // The log line may say that a frame was dropped but must not quote it, since frames can
        // carry a password.
        Assert.DoesNotContain(log, line => line.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Subscribes before connecting, so no early event is missed. The returned client may still be
    /// connecting; callers wait for "open" with RunUntil before relying on the link.
    /// </summary>
    private WebSocketClient Connect(string url, bool drain = true, int maxMessageBytes = WebSocketClient.DefaultMaxMessageBytes)
    {
        var client = new WebSocketClient(url, loop.MainThread, line => { lock (log) { log.Add(line); } }, maxMessageBytes);
        client.Opened += () => Record("open");
        client.Error += text => Record($"error {text}");
        client.Closed += code => Record($"closed {code}");
        client.MessageReceived += bytes => Record($"message {Encoding.UTF8.GetString(bytes)}");
        if (drain)
        {
            loop.AddPump(new DrainPump(client));
        }
        loop.RunAppCode(async () => await client.ConnectAsync(), "connect");
        return client;
    }

    private void Record(string what)
    {
        events.Add(what);
        // The loop's context is current only while the loop runs code on the main thread, so an
        // event raised straight from a pool thread records false.
        raisedOnMainThread.Add(SynchronizationContext.Current == loop.MainThread.Context);
    }

    /// <summary>
    /// Runs frames until the condition holds or 30 s of real time pass, calling eachFrame after
    /// each frame as main-thread code. On a timeout the assertion lists the events seen so far.
    /// </summary>
    private void RunUntil(Func<bool> condition, Action? eachFrame = null)
    {
        var waiting = Stopwatch.StartNew();
        while (!condition() && waiting.Elapsed < TimeSpan.FromSeconds(30))
        {
            loop.RunFrame();
            if (eachFrame is not null)
            {
                loop.RunAppCode(eachFrame, "test drain");
            }
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"Condition not reached; events: {string.Join(", ", events)}");
    }

    /// <summary>What the server hears first from its client: a close frame with its code, or a dropped connection.</summary>
    private static async Task<string> ReceiveOnceAsync(WebSocket socket)
    {
        try
        {
            var result = await socket.ReceiveAsync(new byte[256], default);
            // The number is printed instead of the enum name, so a close for an oversized message
            // reads "close 1009".
            return result.MessageType == WebSocketMessageType.Close ? $"close {(int?)result.CloseStatus}" : "a message";
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            return "dropped";
        }
    }

    /// <summary>
    /// Keeps the server's side open, discarding what arrives, until the client closes, then answers
    /// so that the client's handshake can finish. A client that just drops the link ends the wait
    /// quietly.
    /// </summary>
    private static async Task WaitForCloseAsync(WebSocket socket)
    {
        var buffer = new byte[256];
        try
        {
            while ((await socket.ReceiveAsync(buffer, default)).MessageType != WebSocketMessageType.Close)
            {
            }
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
        }
        catch (WebSocketException)
        {
        }
    }

    /// <summary>
    /// The system picks a free port, and the listener is closed again on return, so a connection
    /// there should be refused.
    /// </summary>
    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Drains the queue from inside the frame loop, so messages are raised as part of RunFrame.
    /// </summary>
    private sealed class DrainPump(WebSocketClient client) : IFramePump
    {
        public bool Pump()
        {
            client.DispatchMessageQueue();
            return true;
        }
    }
}
