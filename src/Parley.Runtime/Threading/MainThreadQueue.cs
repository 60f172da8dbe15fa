using System.Collections.Concurrent;

namespace Parley.Runtime.Threading;

/// <summary>
/// Work for the main thread. Any thread may post; the frame loop runs what was posted at the start of
/// each frame. While a frame runs, <see cref="Context"/> is the thread's synchronization context, so an
/// <c>await</c> in app code resumes on the main thread in a later frame. A post (or a <see cref="Wake"/>)
/// ends the main thread's wait between idle frames at once, and the first since the last frame calls
/// <see cref="Waker"/> for a thread that waits for something else as well (a window waiting for its events).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> work = new();
    private readonly Action<string> log;
    private readonly ManualResetEventSlim arrived = new(false);
    private int wakes;

    public MainThreadQueue(Action<string> log)
    {
        this.log = log;
        Context = new MainThreadContext(this);
    }

    public SynchronizationContext Context { get; }

    /// <summary>
    /// Called, on the posting thread, by the first post or wake since the frame last took the work;
    /// it must be thread-safe and quick.
    /// </summary>
    public Action? Waker { get; set; }

    /// <summary>Work was posted or a wake arrived since the last frame took the work. Thread-safe.</summary>
    public bool HasWork => arrived.IsSet;

    /// <summary>Thread-safe.</summary>
    public void Post(Action action)
    {
        work.Enqueue(action);
        Arrived();
    }

    /// <summary>Something for the next frame arrived outside this queue (a received frame). Thread-safe.</summary>
    public void Wake()
    {
        Interlocked.Increment(ref wakes);
        Arrived();
    }

    /// <summary>Waits until work is posted or a wake arrives, at most <paramref name="timeout"/>.</summary>
    public void WaitForWork(TimeSpan timeout) => arrived.Wait(timeout);

    private void Arrived()
    {
        // Already set: the waker has run since the frame took the work, and the frame checks the
        // flag before it waits. Posts and the frame's reset both go through interlocked writes, so
        // work queued here is either seen as set or counted by the frame that reset it.
        if (arrived.IsSet)
        {
            return;
        }
        arrived.Set();
        Waker?.Invoke();
    }

    /// <summary>
    /// Runs the work posted before this call; work posted meanwhile waits for the next frame. True
    /// when anything ran or a wake arrived since the last call.
    /// </summary>
    internal bool RunPending()
    {
        arrived.Reset();
        var active = Interlocked.Exchange(ref wakes, 0) > 0;
        for (var count = work.Count; count > 0 && work.TryDequeue(out var action); count--)
        {
            active = true;
            RunGuarded(action, "Main-thread work");
        }
        return active;
    }

    /// <summary>Runs app code so that an exception is logged instead of ending the frame loop.</summary>
    internal void RunGuarded(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log($"{what} failed: {e}");
        }
    }

    /// <summary>Makes <see cref="Context"/> current on this thread until the scope is disposed.</summary>
    internal ContextScope Enter() => new(Context);

    internal readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? previous;

        public ContextScope(SynchronizationContext context)
        {
            previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(context);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
    }

    private sealed class MainThreadContext(MainThreadQueue queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback callback, object? state) => queue.Post(() => callback(state));

        public override void Send(SendOrPostCallback callback, object? state)
        {
            if (Current != this)
            {
                throw new NotSupportedException("Send is only possible on the main thread; post instead.");
            }
            callback(state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
