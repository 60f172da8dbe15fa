using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Parley.Desktop.Shell;

/// <summary>
/// One Parley per data directory: the first owns a Unix socket named after its data directory in
/// the user's runtime directory; a later "parley URL" of the same profile hands its deep link to it
/// and exits, so links opened while Parley runs reach the running app (and two apps never share one
/// embedded server's data). A profile with another data directory runs beside it. Links arrive on
/// a background thread, one line each.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    private const int MaxLinkLength = 8192;
    private static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(5);

    private readonly Socket listener;
    private readonly string path;
    private readonly CancellationTokenSource stopping = new();

    private SingleInstance(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
    }

    /// <summary>$XDG_RUNTIME_DIR/parley-HASH.sock, HASH standing for the data directory; else a file in the data directory.</summary>
    public static string SocketPath(string dataDirectory) => SocketPath(dataDirectory, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    public static string SocketPath(string dataDirectory, string? runtimeDirectory) =>
        runtimeDirectory is { Length: > 0 } runtime && Directory.Exists(runtime)
            ? Path.Combine(runtime, $"parley-{ProfileHash(dataDirectory)}.sock")
            : Path.Combine(dataDirectory, "parley.sock");

    // Short enough for a socket path, and the same for every spelling of one folder. FNV-1a, 64 bits: a
    // cryptographic hash here would load OpenSSL into every start for this alone.
    private static string ProfileHash(string dataDirectory)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        var hash = 14695981039346656037UL;
        foreach (var value in Encoding.UTF8.GetBytes(folder))
        {
            hash = (hash ^ value) * 1099511628211UL;
        }

        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>Gives the link to a running Parley; false when none answers at <paramref name="socketPath"/>.</summary>
    public static bool HandOver(string socketPath, string link)
    {
        if (!File.Exists(socketPath))
        {
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.UTF8.GetBytes(link.ReplaceLineEndings("") + "\n"));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Owns the socket (replacing a stale one left by a Parley that died); null when that fails.</summary>
    public static SingleInstance? Claim(string socketPath, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(socketPath)!);
            File.Delete(socketPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            socket.Listen(4);
            return new SingleInstance(socket, socketPath);
        }
        catch (Exception error) when (error is SocketException or IOException or UnauthorizedAccessException)
        {
            log($"Links from other Parley starts are not received: {error.Message}");
            return null;
        }
    }

    /// <summary>Receives links until disposed; <paramref name="onLink"/> runs on a background thread.</summary>
    public void Listen(Action<string> onLink) => _ = Task.Run(() => AcceptAsync(onLink));

    public void Dispose()
    {
        stopping.Cancel();
        listener.Dispose();
        File.Delete(path);
    }

    private async Task AcceptAsync(Action<string> onLink)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                using var connection = await listener.AcceptAsync(stopping.Token);
                using var reader = new StreamReader(new NetworkStream(connection), Encoding.UTF8);
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                timeout.CancelAfter(HandOverTimeout);
                var buffer = new char[MaxLinkLength];
                var read = await reader.ReadBlockAsync(buffer, timeout.Token);
                var link = new string(buffer, 0, read).Split('\n', 2)[0].Trim();
                if (link.Length > 0)
                {
                    onLink(link);
                }
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException && stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error) when (error is SocketException or IOException or OperationCanceledException)
            {
                // One broken or stalled hand-over; the next one is still listened for.
            }
        }
    }
}
