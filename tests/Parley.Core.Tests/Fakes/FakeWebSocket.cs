using System.Text;
using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

public sealed class FakeWebSocketFactory : IWebSocketFactory
{
    public List<FakeWebSocket> Created { get; } = [];

    public FakeWebSocket Last => Created[^1];

    /// <summary>When set, the connect of every socket created from now on throws it.</summary>
    public Exception? ConnectThrows { get; set; }

    public IWebSocketClient Create(string url)
    {
        var socket = new FakeWebSocket(url) { ConnectThrows = ConnectThrows };
        Created.Add(socket);
        return socket;
    }
}

/// <summary>Records sent frames; the test opens it, injects received frames, fails or closes it.</summary>
public sealed class FakeWebSocket(string url) : IWebSocketClient
{
    private readonly Queue<byte[]> received = new();
    private TaskCompletionSource? heldClose;

    public string Url { get; } = url;

    public List<string> Sent { get; } = [];

    public bool ConnectStarted { get; private set; }

    public bool CloseStarted { get; private set; }

    /// <summary>When set, the next send fails as a real client does on a dead link.</summary>
    public bool FailSends { get; set; }

    public WebSocketState State { get; set; } = WebSocketState.Connecting;

    public event Action? Opened;

    public event Action<string>? Error;

    public event Action<int>? Closed;

    public event Action<byte[]>? MessageReceived;

    public Exception? ConnectThrows { get; init; }

    public Task ConnectAsync()
    {
        ConnectStarted = true;
        if (ConnectThrows is { } failure)
        {
            throw failure;
        }

        return Task.CompletedTask;
    }

    public Task SendTextAsync(string text)
    {
        if (FailSends)
        {
            return Task.FromException(new InvalidOperationException("not open"));
        }

        Sent.Add(text);
        return Task.CompletedTask;
    }

    /// <summary>When set, a close stays pending until <see cref="FinishClose"/>.</summary>
    public bool HoldClose { get; set; }

    public Task CloseAsync()
    {
        CloseStarted = true;
        if (HoldClose)
        {
            State = WebSocketState.Closing;
            heldClose = new TaskCompletionSource();
            return heldClose.Task;
        }

        CloseByServer(1000);
        return Task.CompletedTask;
    }

    /// <summary>Completes a held close, or fails it with <paramref name="error"/> (the link then stays open).</summary>
    public void FinishClose(Exception? error = null)
    {
        var close = heldClose ?? throw new InvalidOperationException("No close is held.");
        heldClose = null;
        if (error is null)
        {
            CloseByServer(1000);
            close.SetResult();
        }
        else
        {
            State = WebSocketState.Open;
            close.SetException(error);
        }
    }

    public void DispatchMessageQueue()
    {
        while (received.TryDequeue(out var message))
        {
            MessageReceived?.Invoke(message);
        }
    }

    public void Open()
    {
        State = WebSocketState.Open;
        Opened?.Invoke();
    }

    public void Fail(string error)
    {
        State = WebSocketState.Closed;
        Error?.Invoke(error);
    }

    public void CloseByServer(int code)
    {
        State = WebSocketState.Closed;
        Closed?.Invoke(code);
    }

    /// <summary>Queues a frame; it is delivered when the app drains the queue.</summary>
    public void Receive(string frame) => received.Enqueue(Encoding.UTF8.GetBytes(frame));
}
