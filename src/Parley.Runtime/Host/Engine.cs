using Parley.Core.Platform;
using Parley.Runtime.Storage;

namespace Parley.Runtime.Host;

/// <summary>
/// The engine's services on a desktop or headless. Main thread only, except <see cref="ActivateDeepLink"/>.
/// </summary>
public sealed class Engine(FrameLoop loop, EngineLog log, DevicePermissions permissions, EngineInfo info) : IEngine
{
    public event Action<string>? DeepLinkActivated;

    public bool BackKeyReleased => loop.Input.BackKeyReleased;

    public int ScreenWidth => loop.Input.ScreenWidth;

    public int ScreenHeight => loop.Input.ScreenHeight;

    public bool RunInBackground { get; set; }

    public bool NeverSleep { get; set; }

    public bool IsNetworkReachable => NetworkReachability.IsReachable(info.ServerUrl);

    public string AppVersion => info.AppVersion;

    public string LaunchUrl => info.LaunchUrl;

    public string PersistentDataPath => info.PersistentDataPath;

    public void Log(string message) => log.Write(message);

    public void Invoke(Action action, TimeSpan delay) => loop.DelayedCalls.Schedule(action, delay);

    public void StartJob(IEnumerator<IJobWait?> job) => loop.Jobs.Start(job);

    public bool HasPermission(string permission) => permissions.Has(permission);

    public void RequestPermission(string permission) => permissions.Request(permission);

    /// <summary>A deep link handed over while the app runs. Thread-safe: the event is raised on the main thread.</summary>
    public void ActivateDeepLink(string url) => loop.MainThread.Post(() => DeepLinkActivated?.Invoke(url));
}

/// <param name="ServerUrl">The chat server's address, which decides network reachability.</param>
public sealed record EngineInfo(string AppVersion, string LaunchUrl, string PersistentDataPath, string ServerUrl);
