/*
 * Starts a real chat server for one test and cleans up after it. StartAsync lays out a folder with
 * a web root and a data directory and starts the host on them; SignInAsync then supplies connected
 * clients. DisposeAsync stops the host and deletes the whole folder, so clients should be disposed
 * first.
 */
using Parley.ChatServer;

namespace Parley.ChatServer.Tests.Support;

/// <summary>A chat server on a free loopback port with its own temporary data and web root.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The Cyrillic word makes a wrong character encoding show up when a test compares the page.
    /// </summary>
    public const string PageText = "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>test</title></head><body>Привет, Parley</body></html>";

    private TestServer(ChatServerHost host, ChatServerOptions options, string directory)
    {
        Host = host;
        Options = options;
        Directory = directory;
    }

    public ChatServerHost Host { get; }

    public ChatServerOptions Options { get; }

    /// <summary>The temporary folder holding the data directory and the web root.</summary>
    public string Directory { get; }

    public string MediaDirectory => Options.MediaDirectory!;

    /// <summary>
    /// A folder passed in is used as it is, keeping any data already there, but DisposeAsync
    /// deletes it just like one created here.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ChatServerOptions>? configure = null, string? directory = null)
    {
        directory ??= System.IO.Directory.CreateTempSubdirectory("parley-chat-").FullName;
        var webRoot = Path.Combine(directory, "web");
        System.IO.Directory.CreateDirectory(Path.Combine(webRoot, "resources", "html"));
        await File.WriteAllTextAsync(Path.Combine(webRoot, "resources", "html", "mobile.html"), PageText);
        var options = new ChatServerOptions
        {
            DataDirectory = Path.Combine(directory, "data"),
            MediaDirectory = Path.Combine(directory, "data", "media"),
            WebRoot = webRoot,
        };
        // Runs after the defaults are set, so a test can override any of them, even with null.
        configure?.Invoke(options);
        return new TestServer(await ChatServerHost.StartAsync(options), options, directory);
    }

    public Task<ChatClient> ConnectAsync() => ChatClient.ConnectAsync(Host.WebSocketUrl);

    /// <summary>A client that has signed in (registering the e-mail under open registration).</summary>
    public async Task<ChatClient> SignInAsync(string email, string password = "secret1")
    {
        var client = await ConnectAsync();
        var reply = await client.SignInAsync(email, password);
        // The reply's fields are the command, the status and the account's uuid.
        Assert.Equal("OK", reply[1]);
        client.AccountUuid = reply[2];
        return client;
    }

    /// <summary>The first log line, past or coming, that <paramref name="match"/> accepts.</summary>
    public async Task<string> WaitForLogAsync(Func<string, bool> match)
    {
        // Without this option the waiting test could continue inside the host's log event, on the
        // thread that is writing the line.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string line)
        {
            if (match(line))
            {
                found.TrySetResult(line);
            }
        }

        // Subscribing before the old lines are searched leaves no gap in which a line could be
        // missed. A line may then be seen twice, which TrySetResult tolerates.
        Host.LogLineWritten += OnLine;
        try
        {
            foreach (var line in Host.LogLines.Where(match))
            {
                found.TrySetResult(line);
            }

            return await found.Task.WaitAsync(TimeSpan.FromSeconds(15));
        }
        finally
        {
            Host.LogLineWritten -= OnLine;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the host has stopped, and
        // Windows would then refuse the delete. This clears the pools of the whole process, not
        // just this server's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
