/*
 * Couples a WebSocket client to a private frame loop that advances only while RunFramesUntil is
 * running. Each frame pumps Drain, which dispatches the client's queued messages to the callback
 * given to Connect. Callers send through Client, then run frames until their callback has seen
 * what they expect.
 */
using Parley.Core.Platform;
using Parley.Runtime.Host;
using Parley.Runtime.Net;
using Parley.Runtime.Threading;

namespace Parley.Benchmarks;

/// <summary>A WebSocket client on its own frame loop, drained once per frame as the app drains its link.</summary>
internal sealed class DrainedLink : IAsyncDisposable
{
    /// <summary>
    /// Applies to each RunFramesUntil call and is checked between frames, so it does not interrupt
    /// a frame that hangs.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly FrameLoop loop = new(_ => { }, TimeProvider.System);

    private DrainedLink(string url, Action<byte[]> onMessage)
    {
        Client = new WebSocketClient(url, loop.MainThread, _ => { });
        Client.MessageReceived += onMessage;
        loop.AddPump(new Drain(Client));
    }

    public WebSocketClient Client { get; }

    public static DrainedLink Connect(string url, Action<byte[]> onMessage)
    {
        var link = new DrainedLink(url, onMessage);
        var opened = false;
        // Subscribed before connecting, so the event cannot be missed.
        link.Client.Opened += () => opened = true;
        link.loop.RunAppCode(() => _ = link.Client.ConnectAsync(), "connect");
        link.RunFramesUntil(() => opened, "link open");
        return link;
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds runs none. It
    /// usually reads state that the callbacks change during RunFrame.
    /// </summary>
    public void RunFramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{what}: not reached");
            }
            loop.RunFrame();
        }
    }

    public async ValueTask DisposeAsync() => await Client.CloseAsync();

    private sealed class Drain(IWebSocketClient client) : IFramePump
    {
        public bool Pump()
        {
            client.DispatchMessageQueue();
            return true;
        }
    }
}
