using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Parley.Desktop.Window;

/// <summary>
/// Catches a left press that is released again before the frame reads the mouse (a touchpad tap,
/// a synthetic click), and a right click as quick: Raylib only keeps the buttons' state at the end
/// of each poll, which then never shows the click. The press is taken from the mouse-button callback of the window system
/// layer Raylib links in (<see cref="RaylibGlfw"/>); Raylib's own callback still runs after ours. Main thread only: the callback runs while the
/// window polls its events.
/// </summary>
public static unsafe class MouseTaps
{
    private const int LeftButton = 0;
    private const int RightButton = 1;
    private const int ReleaseAction = 0;
    private const int PressAction = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> chained;
    private static bool leftPressed;
    private static bool rightReleased;

    /// <summary>Installs the callback on the open window; false (with a log line) when the library does not allow it.</summary>
    public static bool Install(Action<string> log)
    {
        try
        {
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)RaylibGlfw.Function("glfwSetMouseButtonCallback");
            chained = setCallback(RaylibGlfw.Window(), &OnMouseButton);
            return true;
        }
        catch (Exception error) when (RaylibGlfw.IsUnavailable(error))
        {
            log($"Quick taps may be missed: the mouse button callback cannot be installed ({error.Message})");
            return false;
        }
    }

    /// <summary>True once after a left press arrived since the last call.</summary>
    public static bool TakeLeftPress()
    {
        var result = leftPressed;
        leftPressed = false;
        return result;
    }

    /// <summary>True once after a right release (the end of a context-menu click) arrived since the last call.</summary>
    public static bool TakeRightRelease()
    {
        var result = rightReleased;
        rightReleased = false;
        return result;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        leftPressed |= button == LeftButton && action == PressAction;
        rightReleased |= button == RightButton && action == ReleaseAction;
        if (chained != null)
        {
            chained(window, button, action, mods);
        }
    }
}
