using System.Security.Cryptography;
using Parley.ChatServer;
using Parley.Runtime.Host;

namespace Parley.EndToEnd.Tests.Support;

/// <summary>
/// A chat server on a free loopback port and the headless clients of one test, all under one temporary
/// directory that goes away with the world. Clients started with the same profile share their
/// directories, which is how a test restarts the app.
/// </summary>
public sealed class TestWorld : IAsyncDisposable
{
    /// <summary>
    /// The app holds the page pass phrase as one process-wide setting, so the worlds of tests running
    /// side by side all serve their page under this one.
    /// </summary>
    private static readonly string PagePassPhrase =
        RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!#%+-", 24);

    private readonly string root;
    private readonly List<TestClient> clients = [];

    private TestWorld(string root, ChatServerHost server)
    {
        this.root = root;
        Server = server;
    }

    public ChatServerHost Server { get; }

    /// <param name="configure">Changes to the server's options (registration by code, a ban list, …).</param>
    public static async Task<TestWorld> StartAsync(Action<ChatServerOptions>? configure = null)
    {
        var root = Directory.CreateTempSubdirectory("parley-e2e-").FullName;
        var options = new ChatServerOptions { DataDirectory = Path.Combine(root, "server"), PagePassPhrase = PagePassPhrase };
        configure?.Invoke(options);
        return new TestWorld(root, await ChatServerHost.StartAsync(options));
    }

    /// <summary>Starts a client app (created, scene started); the same profile means the same data, config and state.</summary>
    public async Task<TestClient> StartClientAsync(string profile = "client", string appVersion = "1.0.0", string launchUrl = "")
    {
        var client = await TestClient.StartAsync(Server, Path.Combine(root, "clients", profile), appVersion, launchUrl);
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Starts a client and signs in through its login panel (the account is created on first sign-in
    /// when registration is open), returning once the page shows the account.
    /// </summary>
    public async Task<TestClient> StartSignedInClientAsync(string login, string password = TestClient.DefaultPassword, string? profile = null)
    {
        var client = await StartClientAsync(profile ?? login);
        client.SignIn(login, password);
        return client;
    }

    /// <summary>Quits and disposes a client, as closing the app would.</summary>
    public async Task StopClientAsync(TestClient client)
    {
        clients.Remove(client);
        await client.DisposeAsync();
    }

    /// <summary>Runs frames of every client until the condition holds, within a bound on frames and time.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = HeadlessHost.DefaultMaxFrames, TimeSpan? timeout = null) =>
        HeadlessHost.RunFramesUntil(condition, StepAllClients, what, maxFrames, timeout);

    /// <summary>The last line of the server log that contains <paramref name="text"/>, or null.</summary>
    public string? ServerLogLine(string text) => Server.LogLines.LastOrDefault(line => line.Contains(text, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
        await Server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    private void StepAllClients()
    {
        foreach (var client in clients)
        {
            client.Host.StepFrames();
        }
    }
}
