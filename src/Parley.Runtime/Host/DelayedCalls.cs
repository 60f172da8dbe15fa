using Parley.Runtime.Threading;

namespace Parley.Runtime.Host;

/// <summary>
/// Calls that run once, on the main thread, in the first frame at or after their due time. Due times
/// are on the monotonic clock, so a change of the wall clock neither hurries nor stalls them. Main thread only.
/// </summary>
public sealed class DelayedCalls(TimeProvider time)
{
    private readonly List<DelayedCall> calls = [];
    private long nextOrder;

    public int Count => calls.Count;

    public void Schedule(Action action, TimeSpan delay) =>
        calls.Add(new DelayedCall(time.GetTimestamp() + (long)(delay.TotalSeconds * time.TimestampFrequency), nextOrder++, action));

    /// <summary>
    /// Runs the due calls in due order (then in the order scheduled); calls they schedule wait for a
    /// later frame. True when any ran.
    /// </summary>
    internal bool RunDue(MainThreadQueue guard)
    {
        var now = time.GetTimestamp();
        if (!calls.Exists(call => call.Due <= now))
        {
            return false;
        }
        var due = calls.Where(call => call.Due <= now).OrderBy(call => call.Due).ThenBy(call => call.Order).ToList();
        calls.RemoveAll(call => call.Due <= now);
        foreach (var call in due)
        {
            guard.RunGuarded(call.Action, "Delayed call");
        }
        return true;
    }

    private sealed record DelayedCall(long Due, long Order, Action Action);
}
