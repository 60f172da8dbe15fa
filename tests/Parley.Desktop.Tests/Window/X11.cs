using System.Runtime.InteropServices;

namespace Parley.Desktop.Tests.Window;

/// <summary>What the tests ask of the X server directly: a window closed as a window manager does it, and key codes for typing.</summary>
internal static partial class X11
{
    private const string Library = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Asks a window to close the way a window manager does: a WM_DELETE_WINDOW client message.</summary>
    public static void RequestClose(string display, ulong window)
    {
        var connection = Open(display);
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", false);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent inside the 192-byte XEvent union, at its x86-64 offsets.
            var message = new byte[192];
            BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(message.AsSpan(16), 1);
            BitConverter.TryWriteBytes(message.AsSpan(24), connection.ToInt64());
            BitConverter.TryWriteBytes(message.AsSpan(32), window);
            BitConverter.TryWriteBytes(message.AsSpan(40), protocols);
            BitConverter.TryWriteBytes(message.AsSpan(48), 32);
            BitConverter.TryWriteBytes(message.AsSpan(56), delete);
            XSendEvent(connection, window, false, 0, message);
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Gives every character of <paramref name="text"/> outside the keyboard map a spare key code of its
    /// own. Without it xdotool maps one spare key to each such character in turn and changes it again
    /// for the next one; a window that reads its events late then reads the next character instead.
    /// </summary>
    public static void MapCharacters(string display, string text)
    {
        var connection = Open(display);
        try
        {
            XDisplayKeycodes(connection, out var first, out var last);
            var map = XGetKeyboardMapping(connection, (byte)first, last - first + 1, out var perKey);
            ulong[] keysyms;
            unsafe
            {
                keysyms = new ReadOnlySpan<ulong>((void*)map, (last - first + 1) * perKey).ToArray();
            }
            XFree(map);
            var wanted = text.EnumerateRunes().Where(rune => !rune.IsAscii).Select(rune => (ulong)(rune.Value < 0x100 ? rune.Value : 0x1000000 | rune.Value)).Distinct().Except(keysyms);
            var spare = Enumerable.Range(0, last - first + 1).Where(key => keysyms.AsSpan(key * perKey, perKey).IndexOfAnyExcept(0UL) < 0).Select(key => first + key);
            foreach (var (keysym, keycode) in wanted.Zip(spare))
            {
                XChangeKeyboardMapping(connection, keycode, 2, [keysym, keysym], 1);
            }
            XSync(connection, false);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    private static IntPtr Open(string display)
    {
        var connection = XOpenDisplay(display);
        return connection != IntPtr.Zero ? connection : throw new InvalidOperationException($"Cannot open X display {display}");
    }

    /// <summary>Whether the window's WM_HINTS carry the urgency flag.</summary>
    public static bool IsUrgent(string display, ulong window) => WithDisplay(display, connection =>
    {
        var hints = XGetWMHints(connection, window);
        if (hints == IntPtr.Zero)
        {
            return false;
        }
        var urgent = (Marshal.ReadInt64(hints) & (1L << 8)) != 0;
        XFree(hints);
        return urgent;
    });

    /// <summary>The screen's root window.</summary>
    public static ulong RootWindow(string display) => WithDisplay(display, XDefaultRootWindow);

    private static T WithDisplay<T>(string display, Func<IntPtr, T> use)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Cannot open X display {display}");
        }
        try
        {
            return use(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr XGetWMHints(IntPtr display, ulong window);

    [LibraryImport(Library)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Library)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XDisplayKeycodes(IntPtr display, out int first, out int last);

    [LibraryImport(Library)]
    private static partial IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);

    [LibraryImport(Library)]
    private static partial int XChangeKeyboardMapping(IntPtr display, int first, int keysymsPerKeycode, [In] ulong[] keysyms, int count);

    [LibraryImport(Library)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Library)]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, byte[] message);

    [LibraryImport(Library)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
