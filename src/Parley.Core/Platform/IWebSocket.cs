namespace Parley.Core.Platform;

public interface IWebSocketFactory
{
    /// <summary>Creates an unconnected client for the URL, with no extra request headers.</summary>
    IWebSocketClient Create(string url);
}

public enum WebSocketState
{
    Connecting,
    Open,
    Closing,
    Closed,
}

/// <summary>
/// One WebSocket connection. Open, error and close events are raised on the main thread; message
/// events only from <see cref="DispatchMessageQueue"/>, once per queued message, in arrival order.
/// </summary>
public interface IWebSocketClient
{
    WebSocketState State { get; }

    event Action? Opened;

    /// <summary>The connection failed or broke, with the error text.</summary>
    event Action<string>? Error;

    /// <summary>The connection closed, with the close code.</summary>
    event Action<int>? Closed;

    /// <summary>One received message, as its bytes.</summary>
    event Action<byte[]>? MessageReceived;

    Task ConnectAsync();

    Task SendTextAsync(string text);

    Task CloseAsync();

    void DispatchMessageQueue();
}
