using Parley.Core.Platform;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Host;

/// <summary>
/// One frame of the app, always in this order: focus change (pause or resume), posted main-thread work,
/// due delayed calls, job steps, the app's frame, the frame pumps (the web view), the app's after-frame
/// updates. Drawing follows in the window. An exception in any of them is logged and the frame goes on.
/// A frame tells whether it did anything, so that a window can leave the screen as it is when nothing
/// happened. Main thread only.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<IFramePump> pumps = [];
    private IAppComponent? app;
    private bool focused;

    public FrameLoop(Action<string> log, TimeProvider time)
    {
        MainThread = new MainThreadQueue(log);
        DelayedCalls = new DelayedCalls(time);
        Jobs = new JobRunner(log);
        focused = Input.Focused;
    }

    public MainThreadQueue MainThread { get; }

    public DelayedCalls DelayedCalls { get; }

    public JobRunner Jobs { get; }

    public EngineInput Input { get; } = new();

    public long FrameCount { get; private set; }

    public void Attach(IAppComponent component) => app = component;

    public void AddPump(IFramePump pump) => pumps.Add(pump);

    /// <summary>
    /// Runs one frame; true when it did anything: a focus change, posted work or a wake, a delayed
    /// call, a job's step, a pump's work, or a back key for the app.
    /// </summary>
    public bool RunFrame()
    {
        var active = Input.BackKeyReleased;
        using (MainThread.Enter())
        {
            active |= RaiseFocusChange();
            active |= MainThread.RunPending();
            active |= DelayedCalls.RunDue(MainThread);
            active |= Jobs.Step();
            RunAppCode(() => app?.OnFrame(), "Frame update");
            foreach (var pump in pumps)
            {
                RunAppCode(() => active |= pump.Pump(), "Frame pump");
            }
            RunAppCode(() => app?.OnAfterFrameUpdates(), "After-frame update");
        }
        Input.EndFrame();
        FrameCount++;
        return active;
    }

    /// <summary>Runs app code outside a frame (lifecycle callbacks) with the main-thread context current.</summary>
    public void RunAppCode(Action action, string what)
    {
        using (MainThread.Enter())
        {
            MainThread.RunGuarded(action, what);
        }
    }

    private bool RaiseFocusChange()
    {
        if (focused == Input.Focused)
        {
            return false;
        }
        focused = Input.Focused;
        var paused = !focused;
        RunAppCode(() => app?.OnPauseChanged(paused), "Pause change");
        return true;
    }
}
