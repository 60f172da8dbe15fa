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
/// <remarks>
/// What a connection may hold is bounded: before sign-in it accepts only small frames and only for a
/// while; a message longer than one read grows a buffer paid for from the server's shared budget and
/// let go when it is complete; replies that the peer does not read may queue up to a bound, past which
/// the connection is closed.
/// </remarks>
internal sealed class ClientConnection
{
    private const int ReadSize = 4096;
    private static readonly TimeSpan CloseHandshakeLimit = TimeSpan.FromSeconds(5);
    private static int lastId;

    private readonly WebSocket socket;
    private readonly ServerLog log;
    private readonly ChatServerOptions limits;
    private readonly MessageBudget budget;
    private readonly Channel<Outgoing> outbox = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource abortTimer = new();
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string? closeReason;
    private int closeRequested;
    private long queuedBytes;

    public ClientConnection(WebSocket socket, ServerLog log, ChatServerOptions limits, MessageBudget budget)
    {
        this.socket = socket;
        this.log = log;
        this.limits = limits;
        this.budget = budget;
        Id = Interlocked.Increment(ref lastId);
        abortTimer.Token.Register(socket.Abort);
    }

    /// <summary>Number of this connection in the log.</summary>
    public int Id { get; }

    /// <summary>Uuid of the signed-in account; null until sign-in. Written only by <see cref="ConnectionRegistry"/>.</summary>
    public string? AccountUuid { get; set; }

    /// <summary>The peer's IP address, for the log and the sign-in throttle.</summary>
    public string Address { get; init; } = "";

    /// <summary>Bytes of frames queued and not yet taken by the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    public override string ToString() => AccountUuid is null ? $"connection {Id}" : $"connection {Id} ({AccountUuid})";

    /// <summary>Queues one frame; frames queued after the connection began closing are dropped.</summary>
    public void Send(string frame) => Enqueue(new Outgoing(Encoding.UTF8.GetBytes(frame), null));

    /// <summary>
    /// Queues one frame like <see cref="Send(string)"/>, then tells <paramref name="done"/> once, on any
    /// thread, whether the socket took it (true) or it was dropped (false).
    /// </summary>
    public void Send(string frame, Action<bool> done) => Enqueue(new Outgoing(Encoding.UTF8.GetBytes(frame), done));

    /// <summary>Sends what is queued, then closes with <paramref name="status"/>; the socket is aborted if the peer does not answer in time.</summary>
    public void Close(WebSocketCloseStatus status, string? reason) => TryClose(status, reason, CloseHandshakeLimit);

    // Only the first close counts; it gives the peer `patience` to answer before the socket is aborted.
    private bool TryClose(WebSocketCloseStatus status, string? reason, TimeSpan patience)
    {
        if (Interlocked.Exchange(ref closeRequested, 1) == 1)
        {
            return false;
        }

        closeStatus = status;
        closeReason = reason;
        outbox.Writer.TryComplete();
        try
        {
            abortTimer.CancelAfter(patience);
        }
        catch (ObjectDisposedException)
        {
            // The connection ended meanwhile.
        }

        return true;
    }

    /// <summary>Receives frames and hands each complete one to <paramref name="onFrame"/>, one at a time, until the socket closes.</summary>
    public async Task RunAsync(Func<ClientConnection, string, ValueTask> onFrame)
    {
        var sending = SendLoopAsync();
        using var signInTimer = new CancellationTokenSource(limits.SignInTimeout);
        using var signInCheck = signInTimer.Token.Register(CloseUnlessSignedIn);
        var message = new IncomingMessage(budget);
        try
        {
            await ReceiveLoopAsync(onFrame, message);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log.Info($"{this} ended without a close: {e.Message}");
        }
        finally
        {
            message.Clear();
            Close(WebSocketCloseStatus.NormalClosure, null);
            await sending;
            DropUnsent();
            abortTimer.Dispose();
            socket.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(Func<ClientConnection, string, ValueTask> onFrame, IncomingMessage message)
    {
        var buffer = new byte[ReadSize];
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

            var part = buffer.AsSpan(0, received.Count);
            var text = Accept(received, part, message);
            if (text is not null)
            {
                await onFrame(this, text);
            }
        }
    }

    // The complete message's text, when this part ends one; a message that passes a bound closes the connection.
    private string? Accept(ValueWebSocketReceiveResult received, ReadOnlySpan<byte> part, IncomingMessage message)
    {
        var maxBytes = AccountUuid is null ? limits.MaxSignInFrameBytes : limits.MaxFrameBytes;
        if (message.Length + part.Length > maxBytes)
        {
            log.Warn($"{this} sent a frame over {maxBytes} bytes{(AccountUuid is null ? " before signing in" : "")}; closing it");
            Close(WebSocketCloseStatus.MessageTooBig, "frame too large");
            return null;
        }

        if (received.EndOfMessage && message.Length == 0)
        {
            return Decode(received.MessageType, part);
        }

        if (!message.TryAppend(part))
        {
            log.Warn($"{this} sent a long frame while unfinished messages hold {budget.Held} bytes; closing it");
            Close(WebSocketCloseStatus.MessageTooBig, "server busy");
            return null;
        }

        if (!received.EndOfMessage)
        {
            return null;
        }

        var text = received.MessageType == WebSocketMessageType.Text ? message.Text() : Dropped(message.Length);
        message.Clear();
        return text;
    }

    // The WebSocket layer itself fails a connection whose text is not UTF-8 (close status 1007),
    // so a complete text message is always valid.
    private string? Decode(WebSocketMessageType type, ReadOnlySpan<byte> bytes) =>
        type == WebSocketMessageType.Text ? Encoding.UTF8.GetString(bytes) : Dropped(bytes.Length);

    private string? Dropped(int binaryLength)
    {
        log.Warn($"{this} sent a binary message of {binaryLength} bytes; dropped");
        return null;
    }

    private void CloseUnlessSignedIn()
    {
        if (AccountUuid is null && closeRequested == 0)
        {
            log.Info($"{this} did not sign in within {limits.SignInTimeout.TotalSeconds:0.#} s; closing it");
            Close(WebSocketCloseStatus.PolicyViolation, "sign in first");
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            while (await outbox.Reader.WaitToReadAsync())
            {
                while (outbox.Reader.TryPeek(out var frame))
                {
                    await socket.SendAsync(frame.Bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
                    outbox.Reader.TryRead(out _);
                    Interlocked.Add(ref queuedBytes, -frame.Bytes.Length);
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

    // A frame alone in the outbox always goes, however long; beside others it must fit the bound.
    private void Enqueue(Outgoing frame)
    {
        var queued = Interlocked.Add(ref queuedBytes, frame.Bytes.Length);
        if (queued > limits.MaxOutgoingBytes && queued != frame.Bytes.Length)
        {
            Interlocked.Add(ref queuedBytes, -frame.Bytes.Length);
            Report(frame, sent: false);
            // A peer that reads nothing would not read the close either.
            if (TryClose(WebSocketCloseStatus.PolicyViolation, "replies not read", TimeSpan.Zero))
            {
                log.Warn($"{this} does not read its replies: over {limits.MaxOutgoingBytes} bytes wait for it; closing it");
            }

            return;
        }

        if (!outbox.Writer.TryWrite(frame))
        {
            Interlocked.Add(ref queuedBytes, -frame.Bytes.Length);
            Report(frame, sent: false);
        }
    }

    // Called once the send loop is over and the outbox closed: what is still queued never went out.
    private void DropUnsent()
    {
        while (outbox.Reader.TryRead(out var frame))
        {
            Interlocked.Add(ref queuedBytes, -frame.Bytes.Length);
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

    private sealed record Outgoing(byte[] Bytes, Action<bool>? Done);
}
