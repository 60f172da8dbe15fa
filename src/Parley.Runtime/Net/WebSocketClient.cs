using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Parley.Runtime.Threading;
using CoreState = Parley.Core.Platform.WebSocketState;
using IWebSocketClient = Parley.Core.Platform.IWebSocketClient;

namespace Parley.Runtime.Net;

/// <summary>
/// One server link over <see cref="ClientWebSocket"/> (ws or wss, certificates validated). Main thread
/// only. A background loop receives: it assembles fragmented messages, queues them in arrival order and
/// posts the open, error and close events to the main thread and wakes it for each message; message
/// events are raised only by <see cref="DispatchMessageQueue"/>. Once the app closes the client, no message is raised any more.
/// A message larger than its bound closes the link with an error event, and whatever ends the
/// receive loop is raised as an error before the close event.
/// </summary>
public sealed class WebSocketClient : IWebSocketClient
{
    /// <summary>The app's frames are small lists and media paths; a few thousand records fit well within this.</summary>
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    private const int ReceiveChunk = 16 * 1024;
    private const int AbnormalClosure = 1006;
    private const int MessageTooBig = 1009;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private readonly string url;
    private readonly MainThreadQueue mainThread;
    private readonly Action<string> log;
    private readonly int maxMessageBytes;
    private readonly ClientWebSocket socket = new();
    private readonly ConcurrentQueue<byte[]> received = new();
    // Sends are chained so that frames leave in the order the app sent them, never two at once.
    private Task sendTail = Task.CompletedTask;
    private Task receiveLoop = Task.CompletedTask;
    // Set by the app's close: queued and later messages are dropped.
    private volatile bool closedByApp;
    // Set on the main thread once Opened was raised, so that no message precedes it.
    private bool openRaised;

    public WebSocketClient(string url, MainThreadQueue mainThread, Action<string> log, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        this.url = url;
        this.mainThread = mainThread;
        this.log = log;
        this.maxMessageBytes = maxMessageBytes;
    }

    public event Action? Opened;

    public event Action<string>? Error;

    public event Action<int>? Closed;

    public event Action<byte[]>? MessageReceived;

    public CoreState State => socket.State switch
    {
        WebSocketState.None or WebSocketState.Connecting => CoreState.Connecting,
        WebSocketState.Open => CoreState.Open,
        WebSocketState.CloseSent or WebSocketState.CloseReceived => CoreState.Closing,
        _ => CoreState.Closed,
    };

    /// <summary>Completes when the connect attempt ends; a failure is raised as <see cref="Error"/>, never thrown.</summary>
    public async Task ConnectAsync()
    {
        try
        {
            await socket.ConnectAsync(new Uri(url), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException or IOException
                                       or UriFormatException or ArgumentException or InvalidOperationException)
        {
            socket.Dispose();
            RaiseError(Describe(e));
            return;
        }
        mainThread.Post(RaiseOpened);
        receiveLoop = Task.Run(ReceiveLoopAsync);
    }

    /// <summary>Sends one text message after those sent before it; a message for a link that is not open is dropped and logged.</summary>
    public Task SendTextAsync(string text)
    {
        sendTail = SendAfterAsync(sendTail, text);
        return sendTail;
    }

    /// <summary>Closes the link; completes when the server has answered the close or after a timeout.</summary>
    public async Task CloseAsync()
    {
        closedByApp = true;
        received.Clear();
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(CloseTimeout);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                await receiveLoop.WaitAsync(CloseTimeout).ConfigureAwait(false);
            }
            else
            {
                socket.Abort();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
            log($"WebSocket close did not complete: {e.Message}");
            socket.Abort();
        }
    }

    /// <summary>Raises <see cref="MessageReceived"/> once for each message queued before this call, in arrival order.</summary>
    public void DispatchMessageQueue()
    {
        if (!openRaised)
        {
            return;
        }
        for (var count = received.Count; count > 0 && !closedByApp && received.TryDequeue(out var message); count--)
        {
            MessageReceived?.Invoke(message);
        }
    }

    private void RaiseOpened()
    {
        openRaised = true;
        Opened?.Invoke();
    }

    private async Task SendAfterAsync(Task previous, string text)
    {
        await previous.ConfigureAwait(false);
        if (closedByApp || socket.State != WebSocketState.Open)
        {
            log("WebSocket frame not sent: the link is not open");
            return;
        }
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The frame's text is never logged: it may carry the password.
            log($"WebSocket frame not sent: {e.Message}");
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var chunk = new byte[ReceiveChunk];
        var message = new ArrayBufferWriter<byte>(ReceiveChunk);
        int closeCode;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    closeCode = (int?)socket.CloseStatus ?? (int)WebSocketCloseStatus.Empty;
                    await AnswerCloseAsync().ConfigureAwait(false);
                    break;
                }
                if ((long)message.WrittenCount + result.Count > maxMessageBytes)
                {
                    closeCode = MessageTooBig;
                    RaiseError($"incoming message larger than {maxMessageBytes} bytes; link closed");
                    await CloseTooBigAsync().ConfigureAwait(false);
                    break;
                }
                message.Write(chunk.AsSpan(0, result.Count));
                if (result.EndOfMessage)
                {
                    if (!closedByApp)
                    {
                        received.Enqueue(message.WrittenSpan.ToArray());
                        mainThread.Wake();
                    }
                    message = Reused(message);
                }
            }
        }
        catch (Exception e)
        {
            // Whatever ends the loop (a broken link, but also a fault of ours) is reported, never silent.
            closeCode = AbnormalClosure;
            RaiseError(Describe(e));
        }
        mainThread.Post(() => Closed?.Invoke(closeCode));
        socket.Dispose();
    }

    /// <summary>The buffer for the next message; one grown by a large message is given back.</summary>
    private static ArrayBufferWriter<byte> Reused(ArrayBufferWriter<byte> message)
    {
        if (message.Capacity > 64 * ReceiveChunk)
        {
            return new ArrayBufferWriter<byte>(ReceiveChunk);
        }
        message.ResetWrittenCount();
        return message;
    }

    private void RaiseError(string text)
    {
        if (!closedByApp)
        {
            mainThread.Post(() => Error?.Invoke(text));
        }
    }

    /// <summary>Tells the server why and drops the connection without reading the rest of the message.</summary>
    private async Task CloseTooBigAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(CloseTimeout);
            await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            log($"WebSocket close after a too large message failed: {e.Message}");
        }
        socket.Abort();
    }

    private async Task AnswerCloseAsync()
    {
        if (socket.State != WebSocketState.CloseReceived)
        {
            return;
        }
        try
        {
            using var timeout = new CancellationTokenSource(CloseTimeout);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log($"WebSocket close answer failed: {e.Message}");
        }
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
}
