/*
 * Lets a test play the server side over real loopback sockets. StartAsync maps /ws to the test's
 * script, adds its optional HTTP routes, starts the app and only then records the address. A
 * WebSocket lives as long as its script: once onConnection returns, the socket is disposed, so a
 * script that needs the link open must keep awaiting.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Parley.Runtime.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 and a free port whose WebSocket endpoint runs the test's script.</summary>
internal sealed class LoopbackWebServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackWebServer(WebApplication app) => this.app = app;

    public string WebSocketUrl => BaseUrl.Replace("http://", "ws://", StringComparison.Ordinal) + "ws";

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackWebServer> StartAsync(Func<WebSocket, Task> onConnection, Action<WebApplication>? routes = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real number is known only after the
        // start.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await onConnection(socket);
        });
        routes?.Invoke(app);
        await app.StartAsync();
        var server = new LoopbackWebServer(app);
        // Single holds because exactly one address is configured above. The slash is normalised so
        // that callers can append a relative path.
        server.BaseUrl = app.Urls.Single().TrimEnd('/') + "/";
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Connections the test left open are cut instead of waited for.
        using var cut = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        await app.StopAsync(cut.Token);
        await app.DisposeAsync();
    }
}
