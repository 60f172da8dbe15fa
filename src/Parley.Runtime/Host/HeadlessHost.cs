using System.Collections.Concurrent;
using System.Diagnostics;

namespace Parley.Runtime.Host;

/// <summary>
/// The app without a window, for tests: frames are run one by one or until a condition holds, always
/// within a bound on frames and time. Every log line is kept. Main thread only: the thread that calls
/// it is the app's main thread.
/// </summary>
public sealed class HeadlessHost : IAsyncDisposable
{
    public const int DefaultMaxFrames = 60_000;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly ConcurrentQueue<string> logLines = new();

    private HeadlessHost(AppRuntime runtime)
    {
        Runtime = runtime;
        runtime.Log.LineWritten += logLines.Enqueue;
    }

    public AppRuntime Runtime { get; }

    public IReadOnlyCollection<string> LogLines => logLines;

    /// <summary>Builds the app and starts it (creation and scene start); no frame has run yet.</summary>
    public static async Task<HeadlessHost> StartAsync(RuntimeOptions options)
    {
        var host = new HeadlessHost(await AppRuntime.CreateAsync(options with { LogConsole = null }));
        host.Runtime.Start();
        return host;
    }

    public void StepFrames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame, pausing a
    /// millisecond between frames so that background work can arrive.
    /// </summary>
    /// <exception cref="TimeoutException">The bound on frames or time is reached first.</exception>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = DefaultMaxFrames, TimeSpan? timeout = null) =>
        RunFramesUntil(condition, () => Runtime.RunFrame(), what, maxFrames, timeout, () => $". Last log lines:\n{LogTail()}");

    /// <summary>
    /// Calls <paramref name="runFrame"/> until <paramref name="condition"/> holds, as <see cref="RunUntil"/> does,
    /// for callers that step several apps per frame. <paramref name="explain"/> adds to the timeout's message.
    /// </summary>
    /// <exception cref="TimeoutException">The bound on frames or time is reached first.</exception>
    public static void RunFramesUntil(
        Func<bool> condition, Action runFrame, string what, int maxFrames = DefaultMaxFrames, TimeSpan? timeout = null, Func<string>? explain = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= maxFrames || clock.Elapsed > limit)
            {
                throw new TimeoutException($"{what}: not reached after {frame} frames and {clock.Elapsed.TotalSeconds:F1} s{explain?.Invoke()}");
            }
            runFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The last lines of the log, which say why a condition was not reached.</summary>
    public string LogTail(int count = 20) => string.Join("\n", logLines.TakeLast(count));

    /// <summary>True when a log line contains <paramref name="text"/>.</summary>
    public bool Logged(string text) => logLines.Any(line => line.Contains(text, StringComparison.Ordinal));

    public ValueTask DisposeAsync() => Runtime.DisposeAsync();
}
