using System.Net.WebSockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Parley.ChatServer.Commands;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Media;
using Parley.ChatServer.Storage;
using Parley.ChatServer.Web;

namespace Parley.ChatServer;

/// <summary>
/// A running chat server and web host: the WebSocket endpoint "/ws" and the web host's files under "/".
/// Start it with <see cref="StartAsync(ChatServerOptions, CancellationToken)"/>; its members may be used
/// from any thread.
/// </summary>
public sealed class ChatServerHost : IAsyncDisposable
{
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);
    private const int ReadAhead = 64 * 1024;

    private readonly WebApplication app;
    private readonly ServerLog log;

    private ChatServerHost(WebApplication app, ServerLog log, Uri webUrl, ServerSecrets secrets, ServerState state)
    {
        this.app = app;
        this.log = log;
        WebUrl = webUrl;
        WebSocketUrl = new UriBuilder(webUrl) { Scheme = webUrl.Scheme == "https" ? "wss" : "ws", Path = "/ws" }.Uri;
        Session = secrets.Session;
        PagePassPhrase = secrets.PagePassPhrase;
        State = state;
    }

    /// <summary>Raised on the writing thread for every line the server logs.</summary>
    public event Action<string>? LogLineWritten
    {
        add => log.LineWritten += value;
        remove => log.LineWritten -= value;
    }

    /// <summary>The WebSocket endpoint, "ws://host:port/ws".</summary>
    public Uri WebSocketUrl { get; }

    /// <summary>The web host's base address, ending in "/" ("http://host:port/").</summary>
    public Uri WebUrl { get; }

    /// <summary>The session token that the page and media URLs must carry.</summary>
    public string Session { get; }

    /// <summary>The pass phrase under which "resources/html/mobile.asc" is enciphered.</summary>
    public string PagePassPhrase { get; }

    /// <summary>The most recent log lines, oldest first (registration codes are read from here).</summary>
    public IReadOnlyList<string> LogLines => log.Snapshot();

    internal ServerState State { get; }

    /// <summary>Starts a server with <paramref name="options"/>; by default on 127.0.0.1 with a free port.</summary>
    public static Task<ChatServerHost> StartAsync(ChatServerOptions options, CancellationToken cancellationToken = default)
    {
        // Everything comes from the options: no configuration files or variables are read, and only the
        // server, routing and logging services that the endpoints use are built.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        if (options.ConsoleLog)
        {
            builder.Logging.AddConsole();
        }
        return StartAsync(builder, options, cancellationToken);
    }

    /// <summary>Starts a server on a builder that already carries the host's configuration (the standalone server).</summary>
    internal static async Task<ChatServerHost> StartAsync(WebApplicationBuilder builder, ChatServerOptions options, CancellationToken cancellationToken)
    {
        if (!options.ConsoleLog)
        {
            builder.Logging.ClearProviders();
        }

        // Request lines carry the session token in their query.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);

        if (options.Urls is not null)
        {
            builder.WebHost.UseUrls(options.Urls);
        }

        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(10));

        // What the socket transport and the HTTP layer read ahead of a connection's receive loop; 1 MiB
        // each by default, which a crowd of connections that send and never finish would all hold.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBufferSize = ReadAhead);
        builder.Services.Configure<SocketTransportOptions>(sockets => sockets.MaxReadBufferSize = ReadAhead);
        var app = builder.Build();
        try
        {
            var log = new ServerLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Parley.ChatServer"));
            var secrets = ServerSecrets.Resolve(options);
            if (secrets.GeneratedIn is { } file)
            {
                log.Info($"Generated secrets (session token, page pass phrase) are kept in {file}");
            }

            var state = ServerState.Open(options, log);
            Configure(app, options, secrets, state);
            await app.StartAsync(cancellationToken);
            var host = new ChatServerHost(app, log, BoundAddress(app), secrets, state);
            log.Info($"Chat server listening on {host.WebSocketUrl}, web host on {host.WebUrl}");
            return host;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Closes every connection cleanly and stops listening.</summary>
    public Task StopAsync() => app.StopAsync();

    /// <summary>Completes when the server has been stopped, by <see cref="StopAsync"/> or by the process (Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static void Configure(WebApplication app, ChatServerOptions options, ServerSecrets secrets, ServerState state)
    {
        var commands = state.CreateDispatcher();
        app.Lifetime.ApplicationStopping.Register(() => state.Connections.CloseAll(WebSocketCloseStatus.EndpointUnavailable, "server stopping"));
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = KeepAlive, KeepAliveTimeout = KeepAlive });
        app.Map("/ws", context => ServeWebSocketAsync(context, commands, options, state));
        new WebHostEndpoints(options.WebRootPath, state.Media, secrets.Session, secrets.PagePassPhrase).Map(app);
    }

    private static async Task ServeWebSocketAsync(HttpContext context, CommandDispatcher commands, ChatServerOptions options, ServerState state)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        if (!state.Connections.TryReserve(options.MaxConnections))
        {
            state.Log.Warn($"Refused a connection from {context.Connection.RemoteIpAddress}: {options.MaxConnections} are open");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        try
        {
            var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new ClientConnection(socket, state.Log, options, state.UnfinishedMessages) { Address = context.Connection.RemoteIpAddress?.ToString() ?? "" };
            await ServeAsync(connection, commands, state);
        }
        finally
        {
            state.Connections.Release();
        }
    }

    private static async Task ServeAsync(ClientConnection connection, CommandDispatcher commands, ServerState state)
    {
        state.Connections.Add(connection);
        state.Log.Info($"{connection} opened from {connection.Address}");
        try
        {
            await connection.RunAsync(commands.DispatchAsync);
        }
        finally
        {
            var name = connection.ToString();
            state.Connections.Remove(connection);
            state.Log.Info($"{name} closed");
        }
    }

    // The first bound address; one bound to every interface is reported as the loopback one.
    private static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        var address = new UriBuilder(addresses.First().Replace("://+:", "://127.0.0.1:").Replace("://*:", "://127.0.0.1:")) { Path = "/" };
        if (address.Host is "0.0.0.0" or "[::]" or "::")
        {
            address.Host = "127.0.0.1";
        }

        return address.Uri;
    }
}
