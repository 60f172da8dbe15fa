using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// Keeps drawn frames to at most 60 a second without spinning: the rest of a frame's time is spent
/// waiting for window events, which the window system hands to Raylib as they come, so the next
/// frame reads input as fresh as Raylib's own frame wait would give it. Main thread only, once the
/// window is open.
/// </summary>
internal static unsafe class FramePacing
{
    private static delegate* unmanaged[Cdecl]<double, void> waitEvents;
    private static bool looked;

    /// <summary>Waits until <paramref name="frameSeconds"/> have passed since <paramref name="frameStart"/> (Raylib's clock).</summary>
    public static void RestOfFrame(double frameStart, double frameSeconds, Action<string> log)
    {
        var deadline = frameStart + frameSeconds;
        for (var rest = deadline - Raylib.GetTime(); rest > 0; rest = deadline - Raylib.GetTime())
        {
            var wait = WaitEvents(log);
            if (wait != null)
            {
                wait(rest);
            }
            else
            {
                // Without the window system's wait, input read next frame is up to one frame older.
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }
    }

    private static delegate* unmanaged[Cdecl]<double, void> WaitEvents(Action<string> log)
    {
        if (!looked)
        {
            looked = true;
            try
            {
                waitEvents = (delegate* unmanaged[Cdecl]<double, void>)RaylibGlfw.Function("glfwWaitEventsTimeout");
            }
            catch (Exception error) when (RaylibGlfw.IsUnavailable(error))
            {
                log($"Frames are paced by sleeping: {error.Message}");
            }
        }
        return waitEvents;
    }
}
