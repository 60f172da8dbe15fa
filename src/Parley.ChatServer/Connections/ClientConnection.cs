using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Parley.ChatServer.Hosting;

namespace Parley.ChatServer.Connections;

/// <summary>
/// One client's WebSocket. <see cref="RunAsync"/> owns the socket's receiving side; <see cref="Send"/>
/// may be called from any thread and never waits: frames queue in an outbox that one send loop drains,
/// so the socket never sees two sends at once. Every close, ours or the peer's, goes through that loop.
/// A frame leaves the outbox only once the socket took it.
/// </summary>
internal sealed class ClientConnection
{
    private static readonly TimeSpan CloseHandshakeLimit = TimeSpan.FromSeconds(5);
    private static int lastId;

    private readonly WebSocket socket;
    private readonly ServerLog log;
    private readonly int maxFrameBytes;
    private readonly Channel<Outgoing> outbox = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource abortTimer = new();
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string? closeReason;
    private int closeRequested;

    public ClientConnection(WebSocket socket, ServerLog log, int maxFrameBytes)
    {
        this.socket = socket;
        this.log = log;
        this.maxFrameBytes = maxFrameBytes;
        Id = Interlocked.Increment(ref lastId);
        abortTimer.Token.Register(socket.Abort);
    }

    /// <summary>Number of this connection in the log.</summary>
    public int Id { get; }

    /// <summary>Uuid of the signed-in account; null until sign-in. Written only by <see cref="ConnectionRegistry"/>.</summary>
    public string? AccountUuid { get; set; }

    public override string ToString() => AccountUuid is null ? $"connection {Id}" : $"connection {Id} ({AccountUuid})";

    /// <summary>Queues one frame; frames queued after the connection began closing are dropped.</summary>
    public void Send(string frame) => Enqueue(new Outgoing(frame, null));

    /// <summary>
    /// Queues one frame like <see cref="Send(string)"/>, then tells <paramref name="done"/> once, on any
    /// thread, whether the socket took it (true) or it was dropped (false).
    /// </summary>
    public void Send(string frame, Action<bool> done) => Enqueue(new Outgoing(frame, done));

    /// <summary>Sends what is queued, then closes with <paramref name="status"/>; the socket is aborted if the peer does not answer in time.</summary>
    public void Close(WebSocketCloseStatus status, string? reason)
    {
        if (Interlocked.Exchange(ref closeRequested, 1) == 1)
        {
            return;
        }

        closeStatus = status;
        closeReason = reason;
        outbox.Writer.TryComplete();
        abortTimer.CancelAfter(CloseHandshakeLimit);
    }

    /// <summary>Receives frames and hands each complete one to <paramref name="onFrame"/>, until the socket closes.</summary>
    public async Task RunAsync(Action<ClientConnection, string> onFrame)
    {
        var sending = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync(onFrame);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log.Info($"{this} ended without a close: {e.Message}");
        }
        finally
        {
            Close(WebSocketCloseStatus.NormalClosure, null);
            await sending;
            DropUnsent();
            abortTimer.Dispose();
            socket.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(Action<ClientConnection, string> onFrame)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var received = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (received.MessageType == WebSocketMessageType.Close)
            {
                Close(WebSocketCloseStatus.NormalClosure, null);
                return;
            }

            if (closeRequested == 1)
            {
                continue; // our close is on its way: what the peer still sends is not read
            }

            if (message.Length + received.Count > maxFrameBytes)
            {
                log.Warn($"{this} sent a frame over {maxFrameBytes} bytes; closing it");
                Close(WebSocketCloseStatus.MessageTooBig, "frame too large");
                continue;
            }

            message.Write(buffer, 0, received.Count);
            if (!received.EndOfMessage)
            {
                continue;
            }

            var text = Decode(received.MessageType, message);
            message.SetLength(0);
            if (text is not null)
            {
                onFrame(this, text);
            }
        }
    }

    // The WebSocket layer itself fails a connection whose text is not UTF-8 (close status 1007),
    // so a complete text message is always valid.
    private string? Decode(WebSocketMessageType type, MemoryStream message)
    {
        if (type != WebSocketMessageType.Text)
        {
            log.Warn($"{this} sent a binary message of {message.Length} bytes; dropped");
            return null;
        }

        return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            while (await outbox.Reader.WaitToReadAsync())
            {
                while (outbox.Reader.TryPeek(out var frame))
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(frame.Text), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
                    outbox.Reader.TryRead(out _);
                    Report(frame, sent: true);
                }
            }

            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(closeStatus, closeReason, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            log.Info($"{this} could not be written to: {e.Message}");
            socket.Abort();
        }
    }

    private void Enqueue(Outgoing frame)
    {
        if (!outbox.Writer.TryWrite(frame))
        {
            Report(frame, sent: false);
        }
    }

    // Called once the send loop is over and the outbox closed: what is still queued never went out.
    private void DropUnsent()
    {
        while (outbox.Reader.TryRead(out var frame))
        {
            Report(frame, sent: false);
        }
    }

    private void Report(Outgoing frame, bool sent)
    {
        try
        {
            frame.Done?.Invoke(sent);
        }
        catch (Exception e)
        {
            log.Error($"{this}: handling the end of a send failed", e);
        }
    }

    private sealed record Outgoing(string Text, Action<bool>? Done);
}
