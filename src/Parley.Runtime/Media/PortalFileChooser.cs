using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Parley.Runtime.Media;

/// <summary>
/// The desktop's own file chooser through the desktop portal (org.freedesktop.portal.FileChooser on
/// the session bus). OpenFile answers with a request object at once; the choice comes later as that
/// request's Response signal, whose "uris" hold the chosen file. A bus without the portal makes the
/// chooser unavailable for the pick, so the next one gets its turn. Any thread: each pick speaks to
/// the bus on its own connection, closed once the answer is in.
/// </summary>
public sealed class PortalFileChooser(string? address = null) : IFileChooser
{
    private const string Service = "org.freedesktop.portal.Desktop";
    private const string ServicePath = "/org/freedesktop/portal/desktop";
    private const string Interface = "org.freedesktop.portal.FileChooser";
    private const string RequestInterface = "org.freedesktop.portal.Request";
    private const uint Chosen = 0;
    private const uint GlobPattern = 0;

    private readonly string address = address ?? DBusAddress.Session ?? "";

    /// <summary>There is a session bus; whether the portal answers on it shows when a pick asks.</summary>
    public bool IsAvailable => address.Length > 0;

    public async Task<string?> ChooseAsync(string title, FileFilter filter)
    {
        using var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var token = "parley" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The request's path is known before the call, so its answer cannot come before it is listened for.
            using var expected = await ListenAsync(connection, RequestPath(connection.UniqueName!, token), answer).ConfigureAwait(false);
            var handle = await connection.CallMethodAsync(OpenFileCall(connection, title.Length > 0 ? title : "Parley", filter, token),
                static (message, _) => message.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
            // A portal older than the handle token names the request its own way.
            using var named = handle == RequestPath(connection.UniqueName!, token) ? null : await ListenAsync(connection, handle, answer).ConfigureAwait(false);
            return await answer.Task.ConfigureAwait(false);
        }
        catch (Exception error) when (error is DBusExceptionBase or IOException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            throw new ChooserUnavailableException($"the desktop portal's file chooser does not answer ({error.Message})", error);
        }
    }

    /// <summary>Where the portal puts the request of <paramref name="token"/> for the connection named <paramref name="uniqueName"/>.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        $"{ServicePath}/request/{uniqueName.TrimStart(':').Replace('.', '_')}/{token}";

    private static async Task<IDisposable> ListenAsync(DBusConnection connection, string path, TaskCompletionSource<string?> answer) =>
        await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = path },
            static (message, _) => ChosenPath(message.GetBodyReader()),
            // A bus that goes away before the answer leaves nothing chosen.
            (Notification<string?> response) => answer.TrySetResult(response.HasValue ? response.Value : null),
            emitOnCapturedContext: false,
            ObserverFlags.None,
            null).ConfigureAwait(false);

    // Response (ua{sv}): 0 with the chosen "uris", 1 when the user cancelled, 2 when it ended otherwise.
    private static string? ChosenPath(Reader reader)
    {
        var response = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (response != Chosen || !results.TryGetValue("uris", out var uris) || uris.GetArray<string>() is not [var first, ..])
        {
            return null;
        }

        return Uri.TryCreate(first, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
    }

    // OpenFile (ssa{sv}): parent window, title, options; the one filter is offered and chosen.
    private static MessageBuffer OpenFileCall(DBusConnection connection, string title, FileFilter filter, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, Interface, "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["handle_token"] = VariantValue.String(token),
            ["modal"] = VariantValue.Bool(true),
            ["filters"] = new Array<Struct<string, Array<Struct<uint, string>>>>([Filter(filter)]).AsVariantValue(),
            ["current_filter"] = Filter(filter).AsVariantValue(),
        });
        return writer.CreateMessage();
    }

    // A filter (sa(us)): its name and its glob patterns.
    private static Struct<string, Array<Struct<uint, string>>> Filter(FileFilter filter) =>
        new(filter.Name, new Array<Struct<uint, string>>(filter.Patterns.Select(pattern => new Struct<uint, string>(GlobPattern, pattern))));
}

/// <summary>A file chooser that cannot open here after all; the next one is tried.</summary>
public sealed class ChooserUnavailableException(string message, Exception inner) : Exception(message, inner);
