/*
 * Creates web socket clients that share one main-thread queue, one log and one message size limit,
 * each with its own URL.
 */
using Parley.Core.Platform;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Net;

public sealed class WebSocketClientFactory(MainThreadQueue mainThread, Action<string> log, int maxMessageBytes = WebSocketClient.DefaultMaxMessageBytes)
    : IWebSocketFactory
{
    public IWebSocketClient Create(string url) => new WebSocketClient(url, mainThread, log, maxMessageBytes);
}
