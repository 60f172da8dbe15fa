using System.Runtime.InteropServices;

namespace Parley.Desktop.Window;

/// <summary>
/// Whether the X display named by DISPLAY answers. Raylib goes on into its GL set-up when its window
/// system cannot start and crashes there, so a display that is gone (a closed forwarding, a stopped
/// X server) is found out before the window is opened.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when the display answers, else why no window can be opened on it.</summary>
    public static string? Fault(string display)
    {
        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0)
            {
                return $"the display {display} does not answer";
            }
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (Debian package libx11-6) is missing";
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
