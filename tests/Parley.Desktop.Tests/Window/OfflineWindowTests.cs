/*
 * Signs in on a chat server, stops it, starts it again at the same address and clicks the offline
 * bar's button to reconnect. The dump's linkNotice tells whether the bar shows, and the app's log
 * tells how often it connected. Both server runs share one data folder, which is deleted after the
 * test.
 */
using System.Text.Json;
using Parley.ChatServer;
using Parley.Desktop.Shell;
using Raylib_cs;

namespace Parley.Desktop.Tests.Window;

/// <summary>The window when its configured chat server goes away and comes back.</summary>
[Collection(WindowCollection.Name)]
public sealed class OfflineWindowTests : IAsyncLifetime
{
    private readonly DirectoryInfo serverData = Directory.CreateTempSubdirectory("parley-window-offline-");
    /// <summary>
    /// Null while the test has the server stopped, so that DisposeAsync does not dispose the same
    /// host again.
    /// </summary>
    private ChatServerHost? server;

    /// <summary>
    /// Port 0 lets the system pick a free port; WebUrl then tells which one it was.
    /// </summary>
    public async Task InitializeAsync() => server = await StartServer("http://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        serverData.Delete(recursive: true);
    }

    [Fact]
    public async Task LinkClosed_ServerBackAndReconnectClicked_OfflineBarGoesAndTheAppConnectsAgain()
    {
        // Kept before the server goes, because the restart must listen where the running window
        // was told to connect.
        var web = server!.WebUrl;
        using var parley = ParleyWindow.Start($"--Parley:Wss={server.WebSocketUrl}", $"--Parley:Web={web}", $"--Parley:Session={server.Session}");
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials("offline.user@example.com", "secret12");
        parley.WaitForDump(state => state.GetProperty("page") is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean() && Notice(state) == "None", "page shown");

        await server.DisposeAsync();
        server = null;
        parley.WaitForDump(state => Notice(state) == "Offline", "offline bar shown");
        parley.Screenshot("offline-bar");
        // Splitting on a text that occurs once gives two pieces, so pieces minus one is the number
        // of connections so far.
        Assert.Equal(1, parley.Output.Split("Подключено к WebSocket").Length - 1);

        server = await StartServer(web.ToString());
        // The area left between the bars is 480 by 828 (900 - 24 - 48), starting at y 24; the
        // app's own layout code then gives the button's place.
        var button = ConnectionBanner.Arrange(new Rectangle(0, 24, 480, 900 - 24 - 48)).Button;
        parley.Click((int)(button.X + (button.Width / 2)), (int)(button.Y + (button.Height / 2)));

        // WaitForOutput counts over the whole log, so the first connection is included and 2 means
        // one new connection.
        parley.WaitForOutput("Подключено к WebSocket", "connected again", times: 2);
        parley.WaitForOutput("GET_FRIENDS▬", "the start-up chain runs again", times: 2);
        parley.WaitForDump(state => Notice(state) == "None" && state.GetProperty("page").GetProperty("visible").GetBoolean(), "back online");
    }

    private Task<ChatServerHost> StartServer(string urls) =>
        ChatServerHost.StartAsync(new ChatServerOptions { DataDirectory = serverData.FullName, Urls = urls, SeedDemo = true });

    private static string Notice(JsonElement state) => state.GetProperty("linkNotice").GetString() ?? "";
}
