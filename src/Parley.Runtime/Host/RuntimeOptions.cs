using System.Globalization;
using Parley.Core.App;
using Parley.Core.Platform;
using Parley.Runtime.Media;
using Parley.Runtime.Net;
using Parley.Runtime.Shell;
using Parley.Runtime.Storage;

namespace Parley.Runtime.Host;

/// <summary>What the program that hosts the app decides: deployment settings, secrets from configuration, places and devices.</summary>
/// <param name="PagePassPhrase">The pass phrase of the encrypted page; configuration only, never built in.</param>
/// <param name="Culture">The one culture of every protocol date text.</param>
public sealed record RuntimeOptions(
    MainAppSettings App,
    string PagePassPhrase,
    CultureInfo Culture,
    RuntimeDirectories Directories,
    string AppVersion)
{
    /// <summary>The deep link that started the program, or empty.</summary>
    public string LaunchUrl { get; init; } = "";

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where log lines are echoed (stderr by default); null for only the log file.</summary>
    public TextWriter? LogConsole { get; init; } = Console.Error;

    /// <summary>The bus of the Secret Service; null for the user's session bus.</summary>
    public string? SecretServiceBus { get; init; }

    /// <summary>Where camera and microphone devices are looked for.</summary>
    public string DeviceDirectory { get; init; } = "/dev";

    /// <summary>The audio device; null where there is none (nothing plays).</summary>
    public ISoundOutput? SoundOutput { get; init; }

    /// <summary>The gallery picker, with its picture decoder and video reader; none by default.</summary>
    public IGalleryPicker Gallery { get; init; } = Unavailable.Instance;

    /// <summary>The recording device; none by default.</summary>
    public IMicrophone Microphone { get; init; } = Unavailable.Instance;

    /// <summary>Whether messages the user is not looking at are told through the desktop's notifications.</summary>
    public bool Notifications { get; init; }

    /// <summary>Whether a notification shows the message's text, or only that one came.</summary>
    public bool NotificationPreviews { get; init; } = true;

    /// <summary>The bus of the notification service; null for the user's session bus.</summary>
    public string? NotificationBus { get; init; }

    /// <summary>Content shared into the app; the program fills it from its command line and later starts.</summary>
    public PendingShare Share { get; init; } = new();

    /// <summary>The app's clips; the first is played when missed messages arrive.</summary>
    public IReadOnlyList<SoundClip> AudioClips { get; init; } = [];

    /// <summary>The largest message the server link accepts; a larger one closes the link with an error.</summary>
    public int MaxIncomingMessageBytes { get; init; } = WebSocketClient.DefaultMaxMessageBytes;

    /// <summary>The log file is moved aside once it is larger than this.</summary>
    public long LogRotateBytes { get; init; } = EngineLog.DefaultRotateAtBytes;

    /// <summary>A log line (a received frame) longer than this is cut, its length noted.</summary>
    public int LogLineChars { get; init; } = EngineLog.DefaultMaxLineChars;

    public int StatusBarHeight { get; init; } = SystemBars.DefaultStatusBarHeight;

    public int NavigationBarHeight { get; init; } = SystemBars.DefaultNavigationBarHeight;
}
