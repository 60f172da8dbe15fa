using Parley.ChatServer;
using Parley.Core.App;

namespace Parley.Desktop.Server;

/// <summary>
/// The reference chat server started inside the app when no server is configured: on 127.0.0.1 with
/// a free port, open registration and the demo world, its data under the user's data directory.
/// </summary>
public static class EmbeddedServer
{
    /// <param name="protocolCulture">The app's protocol culture by name, empty for the invariant one.</param>
    public static Task<ChatServerHost> StartAsync(string dataDirectory, string protocolCulture = "") =>
        ChatServerHost.StartAsync(new ChatServerOptions
        {
            ProtocolCulture = protocolCulture,
            DataDirectory = Path.Combine(dataDirectory, "server"),
            Registration = RegistrationMode.Open,
            SeedDemo = true,
            Urls = "http://127.0.0.1:0",
        });

    /// <summary>The app's deployment settings pointing at the running server.</summary>
    public static MainAppSettings AppSettings(ChatServerHost server, string pushAppId) =>
        new(server.WebSocketUrl.AbsoluteUri,
            server.WebUrl.AbsoluteUri,
            server.Session,
            server.WebUrl.Host,
            server.WebUrl.GetLeftPart(UriPartial.Authority),
            pushAppId);
}
