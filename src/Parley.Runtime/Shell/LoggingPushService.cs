using Parley.Core.Platform;

namespace Parley.Runtime.Shell;

/// <summary>
/// A desktop has no push-notification service: every request is logged, the notification permission
/// is granted when asked for. Main thread only.
/// </summary>
public sealed class LoggingPushService(Action<string> log) : IPushService
{
    public bool HasNotificationPermission { get; private set; }

    public void Initialize(string applicationId) => log($"Push service: initialise with application id {applicationId}");

    public void SetupDefaultLiveActivity() => log("Push service: default live-activity set-up");

    public void RequestNotificationPermission(bool fallbackToSettings)
    {
        HasNotificationPermission = true;
        log($"Push service: notification permission requested (fallback to settings: {fallbackToSettings})");
    }

    public void Login(string externalId) => log($"Push service: log in as {externalId}");
}
