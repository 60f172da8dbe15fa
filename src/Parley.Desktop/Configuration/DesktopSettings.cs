using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Parley.Core.App;
using Parley.Runtime.Net;
using Parley.Runtime.Storage;

namespace Parley.Desktop.Configuration;

/// <summary>
/// What the user can set, from appsettings.json beside the executable, then environment variables
/// (Parley__Wss), then the command line (--Parley:Wss=…), each overriding the one before.
/// Empty server addresses mean "start the embedded chat server".
/// </summary>
public sealed partial record DesktopSettings
{
    public const string Section = "Parley";
    public const int MinimumWindowWidth = 360;
    public const int MinimumWindowHeight = 560;

    /// <summary>Every key with what it does, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<(string Key, string Meaning)> Keys =
    [
        ("Wss", "chat server WebSocket address (ws:// or wss://); empty starts the embedded server"),
        ("Web", "web host base address, ending in \"/\"; defaults to the embedded server's"),
        ("Session", "web host session token (8 lowercase letters and digits)"),
        ("WebOrigin", "origin of the decrypted page (scheme and host)"),
        ("WebDomain", "web host domain trusted for permission requests"),
        ("PushAppId", "push service application id"),
        ("PagePassPhrase", "pass phrase of the encrypted page (no built-in value)"),
        ("Culture", "culture of the time texts sent to the chat server, e.g. ru-RU; empty for the invariant one (the server's must match)"),
        ("DataDirectory", "where history, server data and preferences live; default $XDG_DATA_HOME/parley"),
        ("WindowWidth", $"window width in pixels (at least {MinimumWindowWidth}); default 480"),
        ("WindowHeight", $"window height in pixels (at least {MinimumWindowHeight}); default 900"),
        ("Font", "TrueType font for text; default the bundled DejaVu Sans"),
        ("BoldFont", "TrueType font for headings; default the bundled DejaVu Sans Bold"),
        ("DebugDump", "file the window rewrites with its visible state (for tests)"),
        ("MaxIncomingMessageBytes", $"largest message accepted from the chat server; default {WebSocketClient.DefaultMaxMessageBytes}"),
        ("LogLineChars", $"a log line (a received frame) is cut after this many characters; default {EngineLog.DefaultMaxLineChars}"),
        ("LogRotateBytes", $"the log file is moved to parley.log.1 past this size; default {EngineLog.DefaultRotateAtBytes}"),
        ("Notifications", "true or false: tell of new messages through the desktop's notifications; default true"),
        ("NotificationPreviews", "true or false: notifications show the start of the message; default true"),
    ];

    public string Wss { get; init; } = "";

    public string Web { get; init; } = "";

    public string Session { get; init; } = "";

    public string WebOrigin { get; init; } = "";

    public string WebDomain { get; init; } = "";

    public string PushAppId { get; init; } = "";

    public string PagePassPhrase { get; init; } = "";

    public string Culture { get; init; } = "";

    public string DataDirectory { get; init; } = "";

    public int WindowWidth { get; init; } = 480;

    public int WindowHeight { get; init; } = 900;

    public string Font { get; init; } = "";

    public string BoldFont { get; init; } = "";

    public string DebugDump { get; init; } = "";

    public int MaxIncomingMessageBytes { get; init; } = WebSocketClient.DefaultMaxMessageBytes;

    public int LogLineChars { get; init; } = EngineLog.DefaultMaxLineChars;

    public long LogRotateBytes { get; init; } = EngineLog.DefaultRotateAtBytes;

    public bool Notifications { get; init; } = true;

    public bool NotificationPreviews { get; init; } = true;

    /// <summary>True when no chat server is configured and the embedded one is to be started.</summary>
    public bool UsesEmbeddedServer => Wss.Length == 0;

    /// <param name="baseDirectory">Where appsettings.json is looked for (the executable's folder).</param>
    public static DesktopSettings Load(IEnumerable<string> commandLine, string baseDirectory)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(commandLine.Where(arg => arg.StartsWith("--" + Section + ":", StringComparison.Ordinal)).ToArray())
            .Build()
            .GetSection(Section);

        string Text(string key) => configuration[key]?.Trim() ?? "";

        return new DesktopSettings
        {
            Wss = Text(nameof(Wss)),
            Web = Text(nameof(Web)),
            Session = Text(nameof(Session)),
            WebOrigin = Text(nameof(WebOrigin)),
            WebDomain = Text(nameof(WebDomain)),
            PushAppId = Text(nameof(PushAppId)),
            PagePassPhrase = configuration[nameof(PagePassPhrase)] ?? "",
            Culture = Text(nameof(Culture)),
            DataDirectory = Text(nameof(DataDirectory)),
            WindowWidth = Size(Text(nameof(WindowWidth)), 480, MinimumWindowWidth),
            WindowHeight = Size(Text(nameof(WindowHeight)), 900, MinimumWindowHeight),
            Font = Text(nameof(Font)),
            BoldFont = Text(nameof(BoldFont)),
            DebugDump = Text(nameof(DebugDump)),
            MaxIncomingMessageBytes = (int)Bound(Text(nameof(MaxIncomingMessageBytes)), WebSocketClient.DefaultMaxMessageBytes, 1024, int.MaxValue),
            LogLineChars = (int)Bound(Text(nameof(LogLineChars)), EngineLog.DefaultMaxLineChars, 80, int.MaxValue),
            LogRotateBytes = Bound(Text(nameof(LogRotateBytes)), EngineLog.DefaultRotateAtBytes, 64 * 1024, long.MaxValue),
            Notifications = Flag(Text(nameof(Notifications)), fallback: true),
            NotificationPreviews = Flag(Text(nameof(NotificationPreviews)), fallback: true),
        };
    }

    public static bool AsksForHelp(IEnumerable<string> commandLine) =>
        commandLine.Any(arg => arg is "--help" or "-h" or "-?");

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Usage: parley [--Parley:KEY=VALUE ...] [URL | FILE | --share FILE | --share-text TEXT]",
            "",
            "A parley:// URL opens a user or channel; a JPEG or PNG FILE, or TEXT, is offered to send",
            "in the next conversation you open. A running Parley receives them from a second start.",
            "",
            "Settings come from appsettings.json beside the executable, environment variables",
            "(Parley__KEY) and the command line (--Parley:KEY=VALUE), later ones winning.",
            "",
        };
        var width = Keys.Max(key => key.Key.Length) + Section.Length + 3;
        lines.AddRange(Keys.Select(key => $"  {(Section + ":" + key.Key).PadRight(width)}{key.Meaning}"));
        lines.Add("");
        lines.Add("  --install-desktop-entry  adds Parley to the desktop's menus as the handler of parley:// links");
        lines.Add("  --help".PadRight(width + 2) + "shows this text");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// The culture of the time texts that travel between apps and the chat server: the configured one,
    /// else the invariant culture, which every app shares whatever its user's language.
    /// </summary>
    /// <exception cref="SettingsException">The configured culture is unknown.</exception>
    public CultureInfo ProtocolCulture()
    {
        if (Culture.Length == 0)
        {
            return CultureInfo.InvariantCulture;
        }
        try
        {
            return CultureInfo.GetCultureInfo(Culture, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            throw new SettingsException($"{Section}:{nameof(Culture)} \"{Culture}\" is not a known culture");
        }
    }

    /// <summary>
    /// The app's deployment settings for the configured server; the web host's origin and domain
    /// default to those of <see cref="Web"/>, which gets its closing "/" when it lacks one.
    /// </summary>
    /// <exception cref="SettingsException">An address or the session token is malformed.</exception>
    public MainAppSettings ConfiguredServer()
    {
        if (!Uri.TryCreate(Wss, UriKind.Absolute, out var wss) || wss.Scheme is not ("ws" or "wss"))
        {
            throw new SettingsException($"{Section}:{nameof(Wss)} must be a ws:// or wss:// address");
        }
        if (!Uri.TryCreate(Web, UriKind.Absolute, out var web) || web.Scheme is not ("http" or "https"))
        {
            throw new SettingsException($"{Section}:{nameof(Web)} must be an http:// or https:// address when {Section}:{nameof(Wss)} is set");
        }
        // The web host answers nothing without the token, so a server without one cannot be used.
        if (!SessionPattern().IsMatch(Session))
        {
            throw new SettingsException($"{Section}:{nameof(Session)} must be the web host's session token, 8 lowercase letters and digits, when {Section}:{nameof(Wss)} is set");
        }
        return new MainAppSettings(
            Wss,
            Web.EndsWith('/') ? Web : Web + "/",
            Session,
            WebDomain.Length > 0 ? WebDomain : web.Host,
            WebOrigin.Length > 0 ? WebOrigin : web.GetLeftPart(UriPartial.Authority),
            PushAppId);
    }

    [GeneratedRegex("^[a-z0-9]{8}$")]
    private static partial Regex SessionPattern();

    /// <summary>A limit: the configured number within its range, else the default.</summary>
    private static long Bound(string text, long fallback, long minimum, long maximum) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? Math.Clamp(value, minimum, maximum) : fallback;

    private static bool Flag(string text, bool fallback) => bool.TryParse(text, out var value) ? value : fallback;

    private static int Size(string text, int fallback, int minimum) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? Math.Max(value, minimum) : fallback;
}

/// <summary>A setting that cannot be used; its message tells the user which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
