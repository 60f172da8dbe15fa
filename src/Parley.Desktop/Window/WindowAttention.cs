using System.Runtime.InteropServices;

namespace Parley.Desktop.Window;

/// <summary>
/// The window's urgency hint (the XUrgencyHint flag of its WM_HINTS), by which the taskbar or dock
/// marks Parley when a message arrives while the user looks elsewhere; cleared once the window has
/// the focus again. Raylib has no call for it and the window system layer's own request is not in
/// Raylib's library, so the hint is set on that layer's X connection. Window thread only.
/// </summary>
public static unsafe partial class WindowAttention
{
    private const string X11 = "libX11.so.6";
    private const long UrgencyHint = 1L << 8;

    private static IntPtr display;
    private static ulong window;

    private static bool isUrgent;

    /// <summary>Finds the open window's X display and window; false (with a log line) where there is none.</summary>
    public static bool Install(Action<string> log)
    {
        try
        {
            var handle = RaylibGlfw.Window();
            display = ((delegate* unmanaged[Cdecl]<IntPtr>)RaylibGlfw.Function("glfwGetX11Display"))();
            window = ((delegate* unmanaged[Cdecl]<IntPtr, ulong>)RaylibGlfw.Function("glfwGetX11Window"))(handle);
            return display != IntPtr.Zero && window != 0;
        }
        catch (Exception error) when (RaylibGlfw.IsUnavailable(error))
        {
            log($"The window cannot ask for attention when a message arrives ({error.Message})");
            return false;
        }
    }

    /// <summary>Marks the window as wanting the user's attention.</summary>
    public static void Request() => SetUrgent(true);

    /// <summary>Takes the mark away again, when it is set.</summary>
    public static void Clear()
    {
        if (isUrgent)
        {
            SetUrgent(false);
        }
    }

    private static void SetUrgent(bool urgent)
    {
        if (display == IntPtr.Zero || window == 0)
        {
            return;
        }

        var hints = XGetWMHints(display, window);
        if (hints == IntPtr.Zero)
        {
            hints = XAllocWMHints();
            if (hints == IntPtr.Zero)
            {
                return;
            }
        }

        // flags is the structure's first field, a C long.
        var flags = Marshal.ReadInt64(hints);
        Marshal.WriteInt64(hints, urgent ? flags | UrgencyHint : flags & ~UrgencyHint);
        XSetWMHints(display, window, hints);
        XFree(hints);
        XFlush(display);
        isUrgent = urgent;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XGetWMHints(IntPtr display, ulong window);

    [LibraryImport(X11)]
    private static partial IntPtr XAllocWMHints();

    [LibraryImport(X11)]
    private static partial int XSetWMHints(IntPtr display, ulong window, IntPtr hints);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
}
