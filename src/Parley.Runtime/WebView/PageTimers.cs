using Jint.Native;

namespace Parley.Runtime.WebView;

/// <summary>
/// The page's setTimeout and setInterval timers, run by the frame pump. Due times are on the
/// monotonic clock, as the app's delayed calls are. Main thread only.
/// </summary>
internal sealed class PageTimers(TimeProvider time)
{
    private readonly List<PageTimer> timers = [];
    private int lastId;

    public int Add(JsValue callback, JsValue[] args, double delayMilliseconds, bool repeat)
    {
        var delay = TimeSpan.FromMilliseconds(double.IsFinite(delayMilliseconds) ? Math.Max(0, delayMilliseconds) : 0);
        var timer = new PageTimer(++lastId, callback, args, delay, repeat) { Due = After(time.GetTimestamp(), delay) };
        timers.Add(timer);
        return timer.Id;
    }

    public void Remove(int id) => timers.RemoveAll(timer => timer.Id == id);

    /// <summary>
    /// Runs the timers that are due now, earliest first. Timers set while they run wait for the
    /// next pump, so a zero-delay timer that sets itself again cannot hold the frame. True when any ran.
    /// </summary>
    public bool RunDue(Action<JsValue, JsValue[]> run)
    {
        var now = time.GetTimestamp();
        if (!timers.Exists(timer => timer.Due <= now))
        {
            return false;
        }
        var due = timers.Where(timer => timer.Due <= now).OrderBy(timer => timer.Due).ThenBy(timer => timer.Id).ToList();
        foreach (var timer in due)
        {
            if (!timers.Contains(timer))
            {
                continue; // cleared by an earlier callback
            }

            if (timer.Repeat)
            {
                timer.Due = After(now, timer.Delay > TimeSpan.Zero ? timer.Delay : TimeSpan.FromMilliseconds(1));
            }
            else
            {
                timers.Remove(timer);
            }

            run(timer.Callback, timer.Args);
        }
        return true;
    }

    private long After(long timestamp, TimeSpan delay) => timestamp + (long)(delay.TotalSeconds * time.TimestampFrequency);

    private sealed record PageTimer(int Id, JsValue Callback, JsValue[] Args, TimeSpan Delay, bool Repeat)
    {
        public long Due { get; set; }
    }
}
