using System.Globalization;
using Parley.Core.Platform;

namespace Parley.Core.App;

/// <summary>
/// Everything the app reaches the world through, chosen once where the program starts.
/// <see cref="Culture"/> is the protocol culture of the time texts that travel; <see cref="UserCulture"/>
/// the user's own, for texts only the page shows.
/// </summary>
public sealed record PlatformServices(
    IEngine Engine,
    IPreferences Preferences,
    ICredentialStore Credentials,
    INativeUi NativeUi,
    IWebViewFactory WebViews,
    IWebSocketFactory WebSockets,
    IHttp Http,
    IPushService Push,
    ISystemBars SystemBars,
    ISoundPlayer SoundPlayer,
    IReadOnlyList<IAudioClip> AudioClips,
    TimeProvider Time,
    CultureInfo Culture)
{
    public CultureInfo UserCulture { get; init; } = CultureInfo.CurrentCulture;

    public IGalleryPicker Gallery { get; init; } = Unavailable.Instance;

    public IMicrophone Microphone { get; init; } = Unavailable.Instance;

    public IShareIntent Share { get; init; } = NoShareIntent.Instance;

    public IMessageAlerts Alerts { get; init; } = NoMessageAlerts.Instance;
}

/// <summary>
/// Deployment settings: the chat server and web host addresses, the web host's session token,
/// domain and origin (scheme and host, no trailing "/"), the push service's application id, and
/// the pass phrase of the encrypted page (none built in; empty when not configured).
/// </summary>
public sealed record MainAppSettings(
    string Wss,
    string Web,
    string Session,
    string WebDomain,
    string WebOrigin,
    string PushAppId,
    string PagePassPhrase = "");
