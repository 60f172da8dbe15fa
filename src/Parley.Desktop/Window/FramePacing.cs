using Parley.Runtime.Threading;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// Keeps drawn frames to at most 60 a second without spinning: the rest of a frame's time, and an idle
/// window's wait, are spent waiting for window events, which the window system hands to Raylib as
/// they come, so the next frame reads input as fresh as Raylib's own frame wait would give it. Work
/// posted to the main thread (a server's reply, a fetched page) ends the wait at once and runs
/// without waiting for the next drawn frame, so that a chain of replies is not paced by the drawing.
/// Main thread only, once the window is open.
/// </summary>
internal sealed unsafe class FramePacing
{
    // The window system's empty event, safe to post from any thread.
    private static delegate* unmanaged[Cdecl]<void> postEmptyEvent;

    private readonly MainThreadQueue mainThread;
    private readonly delegate* unmanaged[Cdecl]<double, void> waitEvents;

    private FramePacing(MainThreadQueue mainThread, delegate* unmanaged[Cdecl]<double, void> waitEvents)
    {
        this.mainThread = mainThread;
        this.waitEvents = waitEvents;
    }

    /// <summary>
    /// Pacing for the open window; work posted to <paramref name="mainThread"/> wakes the window's
    /// waits until <see cref="Stop"/>. Without the window system's functions the waits end only on
    /// posted work, and input read next frame is up to one frame older.
    /// </summary>
    public static FramePacing Start(MainThreadQueue mainThread, Action<string> log)
    {
        try
        {
            var waitEvents = (delegate* unmanaged[Cdecl]<double, void>)RaylibGlfw.Function("glfwWaitEventsTimeout");
            postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)RaylibGlfw.Function("glfwPostEmptyEvent");
            mainThread.Waker = PostEmptyEvent;
            return new FramePacing(mainThread, waitEvents);
        }
        catch (Exception error) when (RaylibGlfw.IsUnavailable(error))
        {
            log($"Frames are paced by waiting for posted work only: {error.Message}");
            return new FramePacing(mainThread, null);
        }
    }

    /// <summary>Posted work no longer wakes the window (it is about to close).</summary>
    public void Stop() => mainThread.Waker = null;

    /// <summary>
    /// Waits until <paramref name="frameSeconds"/> have passed since <paramref name="frameStart"/>
    /// (Raylib's clock); whenever main-thread work arrives meanwhile, <paramref name="runWork"/> runs it.
    /// </summary>
    public void RestOfFrame(double frameStart, double frameSeconds, Action runWork)
    {
        var deadline = frameStart + frameSeconds;
        for (var rest = deadline - Raylib.GetTime(); rest > 0; rest = deadline - Raylib.GetTime())
        {
            if (mainThread.HasWork)
            {
                runWork();
            }
            else
            {
                Wait(rest);
            }
        }
    }

    /// <summary>
    /// An idle window: reads the input that came, then waits for more input, posted work or
    /// <paramref name="timeout"/>, whichever comes first.
    /// </summary>
    public void Idle(TimeSpan timeout)
    {
        if (waitEvents == null)
        {
            mainThread.WaitForWork(timeout);
            Raylib.PollInputEvents();
            return;
        }
        Raylib.PollInputEvents();
        if (!mainThread.HasWork && timeout > TimeSpan.Zero)
        {
            waitEvents(timeout.TotalSeconds);
        }
    }

    private static void PostEmptyEvent() => postEmptyEvent();

    private void Wait(double seconds)
    {
        if (waitEvents != null)
        {
            waitEvents(seconds);
        }
        else
        {
            mainThread.WaitForWork(TimeSpan.FromSeconds(seconds));
        }
    }
}
