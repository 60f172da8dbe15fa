/*
 * Measures each requested count in a fresh temporary directory with its own server. A first client
 * signs in only to learn the receiver's UUID and is disposed, a raw WebSocket link then sends the
 * messages from a second account, and a second client over the same client directory is timed
 * while it signs in. That order matters: the receiver has to be gone before sending starts, and
 * the sending has to be finished before the clock starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Parley.ChatServer;
using Parley.Core.App;
using Parley.Runtime.Host;
using Parley.Runtime.NativeUi;
using Parley.Runtime.Storage;

namespace Parley.Benchmarks;

/// <summary>
/// Measures the real headless app signing in while N messages wait for it on the embedded chat
/// server: the time from the sign-in button to the shown page, and the bytes the process wrote
/// meanwhile (from /proc/self/io; the server runs in the same process). Run with
/// <c>dotnet run -c Release --project bench/Parley.Benchmarks -- lost-messages 200 5000</c>.
/// </summary>
public static class LostMessagesAtSignIn
{
    public const string Command = "lost-messages";
    private const string Password = "secret-1";
    private const string Receiver = "ann@example.org";
    private const string Sender = "bob@example.org";

    public static async Task RunAsync(IEnumerable<int> counts)
    {
        foreach (var count in counts)
        {
            // Awaited one at a time because the I/O counters cover the whole process, so
            // overlapping runs would be counted into each other.
            await MeasureAsync(count);
        }
    }

    private static async Task MeasureAsync(int count)
    {
        var root = Directory.CreateTempSubdirectory("parley-bench-lost-").FullName;
        try
        {
            // One random phrase per run, handed to the server and to both clients, which have to
            // agree on it.
            var passPhrase = RandomNumberGenerator.GetHexString(24);
            await using var server = await ChatServerHost.StartAsync(new ChatServerOptions { DataDirectory = Path.Combine(root, "server"), PagePassPhrase = passPhrase });
            string receiverUuid;
            // The block disposes this client before the sending below, which is what makes the
            // receiver absent.
            await using (var first = await StartClientAsync(server, root, passPhrase))
            {
                SignIn(first);
                receiverUuid = first.Runtime.App.strOwnerUUID;
            }

            await SendWhileAwayAsync(server, receiverUuid, count);

            await using var client = await StartClientAsync(server, root, passPhrase);
            // Read after the client has started, so that its start-up and the earlier sending stay
            // out of the difference.
            var (writeBytes, writtenChars) = ProcessIo();
            var clock = Stopwatch.StartNew();
            SignIn(client);
            // Taken before the second read of the counters, which keeps that read out of the time.
            var elapsed = clock.Elapsed;
            var (writeBytesAfter, writtenCharsAfter) = ProcessIo();
            // Single throws unless exactly one history file exists, so a run that stored none
            // fails instead of printing a figure.
            var history = Directory.GetFiles(Path.Combine(root, "client", "data"), "*.xml").Single();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count} lost messages: page shown after {elapsed.TotalMilliseconds:F0} ms; written {(writtenCharsAfter - writtenChars) / 1024.0:F0} KiB " +
                $"({(writeBytesAfter - writeBytes) / 1024.0:F0} KiB reached the disk); history file {new FileInfo(history).Length / 1024.0:F0} KiB"));
        }
        finally
        {
            // The client and the server are declared inside the try block, so both are disposed,
            // client first, before their files are deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Both calls of a run use the same "client" directory, so the second client starts on what the
    /// first one left there.
    /// </summary>
    private static Task<HeadlessHost> StartClientAsync(ChatServerHost server, string root, string passPhrase)
    {
        var web = server.WebUrl.ToString();
        var settings = new MainAppSettings(server.WebSocketUrl.ToString(), web, server.Session, server.WebUrl.Host, web.TrimEnd('/'), "00000000-0000-4000-8000-000000000000");
        var directory = Path.Combine(root, "client");
        return HeadlessHost.StartAsync(new RuntimeOptions(settings, passPhrase, CultureInfo.InvariantCulture, RuntimeDirectories.Under(directory), "1.0.0")
        {
            SecretServiceBus = $"unix:path={Path.Combine(directory, "no-bus")}",
        });
    }

    /// <summary>Types the receiver's credentials, presses sign-in and runs frames until the page is shown.</summary>
    private static void SignIn(HeadlessHost host)
    {
        var ui = host.Runtime.NativeUi;
        Retype(ui.InputLogin, Receiver);
        Retype(ui.InputPassw, Password);
        ui.SignInButton.Press();
        host.RunUntil(() => host.Runtime.App.contentWasLoaded && host.Runtime.PageView is { Visible: true }, "page shown", timeout: TimeSpan.FromMinutes(5));
    }

    /// <summary>
    /// Selecting everything first makes the typed text replace what the field already holds instead
    /// of adding to it.
    /// </summary>
    private static void Retype(TextField field, string text)
    {
        field.SelectAll();
        field.Type(text);
    }

    /// <summary>A second account sends <paramref name="count"/> messages over its own link while the receiver is away.</summary>
    private static async Task SendWhileAwayAsync(ChatServerHost server, string receiverUuid, int count)
    {
        using var link = new ClientWebSocket();
        await link.ConnectAsync(server.WebSocketUrl, CancellationToken.None);
        await SendAsync(link, "HELLO▬");
        await ReceiveUntilAsync(link, "HELLO", 1);
        await SendAsync(link, $"GET_USER▬{Sender}▬{Password}▬▬1.0.0");
        await ReceiveUntilAsync(link, "GET_USER▬OK", 1);
        // Started before the first send and awaited after the last, so incoming frames are drained
        // while the loop is still sending. A WebSocket allows one send and one receive at the same
        // time, which is all this needs.
        var copies = ReceiveUntilAsync(link, "MESSAGE_GET", count);
        for (var i = 0; i < count; i++)
        {
            await SendAsync(link, $"MESSAGE_SEND▬{receiverUuid}▬Message {i}: see you at the station at seven▬0▬14.03.2026 15:09▬0▬EN▬;");
        }

        // The link stays open until as many MESSAGE_GET frames as messages sent have come back.
        await copies;
        await link.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    private static Task SendAsync(ClientWebSocket link, string frame) =>
        link.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    /// <summary>
    /// Returns once count messages starting with the prefix have arrived; others are read and
    /// dropped, and a count of 0 returns without receiving.
    /// </summary>
    private static async Task ReceiveUntilAsync(ClientWebSocket link, string prefix, int count)
    {
        var buffer = new byte[1024 * 1024];
        for (var seen = 0; seen < count;)
        {
            // A message can arrive in several pieces, so they are joined up to EndOfMessage before
            // the prefix is tested. The buffer size therefore limits a piece, not a message.
            var message = new MemoryStream();
            WebSocketReceiveResult result;
            do
            {
                result = await link.ReceiveAsync(buffer, CancellationToken.None);
                message.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);
            if (Encoding.UTF8.GetString(message.ToArray()).StartsWith(prefix, StringComparison.Ordinal))
            {
                seen++;
            }
        }
    }

    /// <summary>Bytes the process has asked to write, and bytes that reached the storage layer.</summary>
    private static (long WriteBytes, long WrittenChars) ProcessIo()
    {
        // Each line has the form "name: number"; it is cut at the first colon and the number
        // trimmed before parsing.
        var fields = File.ReadAllLines("/proc/self/io")
            .Select(line => line.Split(':', 2))
            .ToDictionary(parts => parts[0], parts => long.Parse(parts[1].Trim(), CultureInfo.InvariantCulture));
        // Storage bytes come first and requested bytes second; both are running totals, so callers
        // subtract two readings.
        return (fields["write_bytes"], fields["wchar"]);
    }
}
