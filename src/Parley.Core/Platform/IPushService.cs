/*
 * Declares the push service's contract: initialization by application id, notification permission,
 * and login by external id.
 */
namespace Parley.Core.Platform;

public interface IPushService
{
    void Initialize(string applicationId);

    void SetupDefaultLiveActivity();

    bool HasNotificationPermission { get; }

    void RequestNotificationPermission(bool fallbackToSettings);

    void Login(string externalId);
}
