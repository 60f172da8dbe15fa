using System.Runtime.InteropServices;

namespace Parley.Desktop.Window;

/// <summary>
/// A connection to the X display named by DISPLAY, opened before the window. Raylib goes on into its
/// GL set-up when its window system cannot start and crashes there, so a display that is gone (a
/// closed forwarding, a stopped X server) is found out first. The connection is held until the window
/// has its own: an X server whose last client leaves resets itself, and the window would wait for that.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    private nint connection;

    private DisplayProbe(nint connection) => this.connection = connection;

    /// <summary>The open connection, or null with <paramref name="fault"/> telling why no window can be opened on <paramref name="display"/>.</summary>
    public static DisplayProbe? Open(string display, out string? fault)
    {
        try
        {
            var connection = XOpenDisplay(0);
            fault = connection == 0 ? $"the display {display} does not answer" : null;
            return connection == 0 ? null : new DisplayProbe(connection);
        }
        catch (DllNotFoundException)
        {
            fault = "the X11 library (Debian package libx11-6) is missing";
            return null;
        }
    }

    public void Dispose()
    {
        if (connection != 0)
        {
            _ = XCloseDisplay(connection);
            connection = 0;
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
