namespace Parley.Core.Platform;

/// <summary>
/// The game engine's services to the app component. Main thread only; every callback it makes
/// (delayed calls, job steps, the deep-link event) is raised on the main thread.
/// </summary>
public interface IEngine
{
    /// <summary>Writes one line to the engine's debug log.</summary>
    void Log(string message);

    /// <summary>Runs <paramref name="action"/> once, on the main thread, after <paramref name="delay"/>.</summary>
    void Invoke(Action action, TimeSpan delay);

    /// <summary>
    /// Starts a frame-stepped job: one step per frame; a step that yields an <see cref="IJobWait"/> is
    /// resumed in the first frame in which it is done, a step that yields null in the next frame.
    /// An exception from a step ends the job (it is logged) and the job is disposed.
    /// </summary>
    void StartJob(IEnumerator<IJobWait?> job);

    /// <summary>True during the one frame in which the back key (escape) was released.</summary>
    bool BackKeyReleased { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Keep running the per-frame work while the app is not in the foreground.</summary>
    bool RunInBackground { get; set; }

    /// <summary>The screen never goes to sleep while true.</summary>
    bool NeverSleep { get; set; }

    bool IsNetworkReachable { get; }

    string AppVersion { get; }

    /// <summary>The deep link that started the app, or empty.</summary>
    string LaunchUrl { get; }

    /// <summary>A deep link that arrives while the app runs.</summary>
    event Action<string>? DeepLinkActivated;

    bool HasPermission(string permission);

    /// <summary>Asks for a permission; does not wait for the answer.</summary>
    void RequestPermission(string permission);

    /// <summary>The app's persistent data directory.</summary>
    string PersistentDataPath { get; }
}

/// <summary>Something a frame-stepped job waits for, polled once per frame.</summary>
public interface IJobWait
{
    bool IsDone { get; }
}
