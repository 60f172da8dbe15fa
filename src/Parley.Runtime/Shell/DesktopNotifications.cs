using System.Security.Cryptography;
using System.Text;
using Parley.Core.Files;
using Parley.Core.Platform;
using Parley.Runtime.Threading;
using Parley.Runtime.WebView;
using Tmds.DBus.Protocol;

namespace Parley.Runtime.Shell;

/// <summary>
/// Messages the user is not looking at, told through the desktop's notification service
/// (org.freedesktop.Notifications on the session bus): one notification per conversation, which
/// the next message of a burst replaces, with the sender's picture (fetched once into a private
/// cache file; a picture that cannot be fetched is left out); a click on it asks for its conversation. Where no service
/// answers, one log line says so and nothing else happens. Called on the main thread; the bus is
/// spoken to on the thread pool, one notification after the other, and clicks come back through
/// the main-thread queue.
/// </summary>
public sealed class DesktopNotifications : IMessageAlerts, IDisposable
{
    public const int PreviewLength = 120;

    private const string Service = "org.freedesktop.Notifications";
    private const string ServicePath = "/org/freedesktop/Notifications";
    private const string WaitingKey = "";
    private static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(5);

    private readonly string address;
    private readonly bool previews;
    private readonly Func<bool> windowFocused;
    private readonly MainThreadQueue mainThread;
    private readonly Action<string> log;
    private readonly string pictureDirectory;
    private readonly Func<string, CancellationToken, Task<byte[]>> fetchPicture;
    private readonly Dictionary<string, string> pictureFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, uint> shownFor = new(StringComparer.Ordinal);
    private static readonly string[] Actions = ["default", "Open"];

    private Task<DBusConnection?>? connecting;
    private DBusConnection? bus;
    private int toldUnavailable;
    private Task sending = Task.CompletedTask;

    /// <param name="address">The bus; null for the user's session bus.</param>
    /// <param name="previews">Whether a notification shows the message's text, or only that one came.</param>
    /// <param name="pictureDirectory">Where the senders' pictures are kept for the notification service to read.</param>
    /// <param name="fetchPicture">Fetches a sender's picture by its address.</param>
    public DesktopNotifications(string? address, bool previews, Func<bool> windowFocused, MainThreadQueue mainThread, Action<string> log,
        string pictureDirectory, Func<string, CancellationToken, Task<byte[]>> fetchPicture)
    {
        this.pictureDirectory = pictureDirectory;
        this.fetchPicture = fetchPicture;
        this.address = address ?? DBusAddress.Session ?? "";
        this.previews = previews;
        this.windowFocused = windowFocused;
        this.mainThread = mainThread;
        this.log = log;
    }

    /// <summary>The user clicked the notification of the conversation with this partner; raised on the main thread.</summary>
    public event Action<string>? ConversationChosen;

    public void MessageArrived(string partner, string name, string pictureUrl, string type, string data, bool shown)
    {
        if (shown && windowFocused())
        {
            return;
        }

        Notify(partner, name, previews ? Preview(type, data) : "New message", pictureUrl);
    }

    public void MessagesWaited(int count) =>
        Notify(WaitingKey, "Parley", count == 1 ? "1 message came while you were away" : $"{count} messages came while you were away", "");

    /// <summary>What a notification says of a message: the start of its text, or its kind.</summary>
    public static string Preview(string type, string data) => type switch
    {
        "0" => Shortened(TextOf(data)),
        "1" => "Picture",
        "2" => "Voice message",
        "3" => "Video",
        "5" => "Sticker",
        _ => "New message",
    };

    public void Dispose() => bus?.Dispose();

    private static string TextOf(string data)
    {
        var bytes = new byte[data.Length];
        var markup = Convert.TryFromBase64String(data, bytes, out var length) ? Encoding.UTF8.GetString(bytes, 0, length) : data;
        return MessageMarkup.PlainText(MessageMarkup.Parse(markup)).ReplaceLineEndings(" ");
    }

    private static string Shortened(string text) =>
        text.Length <= PreviewLength ? text : string.Concat(text.AsSpan(0, PreviewLength - 1).TrimEnd(), "…");

    // Notifications go out one after the other, so each of a burst knows the one it replaces.
    private void Notify(string key, string summary, string body, string pictureUrl) =>
        sending = sending.ContinueWith(_ => SendAsync(key, summary, body, pictureUrl), TaskScheduler.Default).Unwrap();

    private async Task SendAsync(string key, string summary, string body, string pictureUrl)
    {
        if (await ConnectAsync().ConfigureAwait(false) is not { } connection)
        {
            return;
        }

        var picture = pictureUrl.Length > 0 ? await SenderPictureAsync(key, pictureUrl).ConfigureAwait(false) : null;

        uint replaces;
        lock (shownFor)
        {
            replaces = shownFor.GetValueOrDefault(key);
        }

        try
        {
            var id = await connection.CallMethodAsync(NotifyCall(connection, replaces, summary, body, picture),
                static (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (shownFor)
            {
                shownFor[key] = id;
            }
        }
        catch (Exception error) when (error is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            Unavailable(error);
        }
    }

    // The sender's picture as a private file, fetched once per sender (a failed fetch is tried again
    // with the next message); null when it cannot be fetched or is no JPEG or PNG picture. Runs in
    // the notifications' sequence, so one at a time.
    private async Task<string?> SenderPictureAsync(string partner, string url)
    {
        if (pictureFiles.TryGetValue(partner, out var known))
        {
            return known;
        }

        try
        {
            using var timeout = new CancellationTokenSource(PictureTimeout);
            var bytes = await fetchPicture(url, timeout.Token).ConfigureAwait(false);
            if (bytes is not ([0xFF, 0xD8, 0xFF, ..] or [0x89, (byte)'P', (byte)'N', (byte)'G', ..]))
            {
                return null;
            }

            PrivateFiles.CreateDirectory(pictureDirectory);
            // The partner's id comes from the server: the file is named by its hash, never by the id itself.
            var path = Path.Combine(pictureDirectory, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(partner)))[..32] + ".img");
            using (var file = PrivateFiles.Create(path))
            {
                file.Write(bytes);
            }

            pictureFiles[partner] = path;
            return path;
        }
        catch (Exception error) when (error is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }

    // Said once: a desktop without a notification service simply shows none.
    private void Unavailable(Exception error)
    {
        if (Interlocked.Exchange(ref toldUnavailable, 1) == 0)
        {
            log($"No desktop notification service answers ({error.Message}); new messages are not notified");
        }
    }

    private Task<DBusConnection?> ConnectAsync() => connecting ??= ConnectOnceAsync();

    private async Task<DBusConnection?> ConnectOnceAsync()
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Interface = Service, Member = "ActionInvoked", Path = ServicePath },
                static (message, _) => message.GetBodyReader().ReadUInt32(),
                (Notification<uint> clicked) =>
                {
                    if (clicked.HasValue)
                    {
                        Clicked(clicked.Value);
                    }
                },
                emitOnCapturedContext: false,
                ObserverFlags.None,
                null).ConfigureAwait(false);
            bus = connection;
            return connection;
        }
        catch (Exception error) when (error is DBusExceptionBase or IOException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            Unavailable(error);
            return null;
        }
    }

    private void Clicked(uint id)
    {
        string? key;
        lock (shownFor)
        {
            key = shownFor.FirstOrDefault(entry => entry.Value == id).Key;
        }

        if (key is { Length: > 0 })
        {
            mainThread.Post(() => ConversationChosen?.Invoke(key));
        }
    }

    // Notify (susssasa{sv}i): app, replaced id, icon, summary, body, actions, hints, timeout.
    private static MessageBuffer NotifyCall(DBusConnection connection, uint replaces, string summary, string body, string? picture)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString("Parley");
        writer.WriteUInt32(replaces);
        writer.WriteString("parley");
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Actions);
        var hints = new Dictionary<string, VariantValue>
        {
            ["desktop-entry"] = VariantValue.String("parley"),
            ["category"] = VariantValue.String("im.received"),
        };
        if (picture is not null)
        {
            hints["image-path"] = VariantValue.String(new Uri(picture).AbsoluteUri);
        }

        writer.WriteDictionary(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
