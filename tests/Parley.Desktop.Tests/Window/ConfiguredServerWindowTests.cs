/*
 * Signs a new user in through a registration code, with the real window pointed at a chat server
 * started for the test. xUnit awaits InitializeAsync before the test and DisposeAsync after it, so
 * the server's addresses are known when the window gets them as settings. The code reaches the
 * test through the server's log, from which IssuedCode reads it.
 */
using System.Text.RegularExpressions;
using Parley.ChatServer;

namespace Parley.Desktop.Tests.Window;

/// <summary>The window against a chat server given in the settings, one that hands out registration codes.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class ConfiguredServerWindowTests : IAsyncLifetime
{
    private readonly DirectoryInfo serverData = Directory.CreateTempSubdirectory("parley-window-server-");
    private ChatServerHost server = null!;

    public async Task InitializeAsync() =>
        server = await ChatServerHost.StartAsync(new ChatServerOptions
        {
            DataDirectory = serverData.FullName,
            Registration = RegistrationMode.Code,
            SeedDemo = true,
        });

    public async Task DisposeAsync()
    {
        // The server is stopped first because its data directory is the folder deleted next.
        await server.DisposeAsync();
        serverData.Delete(recursive: true);
    }

    [Fact]
    public void SignIn_ServerAsksForCode_CodesPanelTakesTheCodeAndSignsIn()
    {
        using var parley = ParleyWindow.Start(
            $"--Parley:Wss={server.WebSocketUrl}", $"--Parley:Web={server.WebUrl}", $"--Parley:Session={server.Session}");
        var start = parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        Assert.Equal($"Server: {server.WebSocketUrl}", start.GetProperty("serverNote").GetString());

        const string email = "coded.user@example.com";
        parley.EnterCredentials(email, "secret12");
        // Type sends keys to whichever field has the focus, so the wait covers the focus as well
        // as the panel.
        parley.WaitForDump(state => state.GetProperty("codesPanelVisible").GetBoolean() && state.GetProperty("focusedField").GetString() == "Registration code", "codes panel shown");
        parley.Screenshot("codes-panel");

        parley.Type(IssuedCode(email));
        parley.Key("Return");

        parley.WaitForDump(state => state.GetProperty("page").ValueKind == System.Text.Json.JsonValueKind.Object && state.GetProperty("page").GetProperty("visible").GetBoolean(), "signed in with the code");
    }

    private string IssuedCode(string email)
    {
        // The newest matching line wins; with no such line Last throws and the test fails here.
        var line = server.LogLines.Last(line => line.Contains($"Registration code for {email}", StringComparison.Ordinal));
        return CodePattern().Match(line).Groups[1].Value;
    }

    /// <summary>
    /// Captures the unbroken run of characters after a colon and space at the line's end: a line
    /// ending in ": 1234" gives "1234".
    /// </summary>
    [GeneratedRegex(@": (\S+)$")]
    private static partial Regex CodePattern();
}
