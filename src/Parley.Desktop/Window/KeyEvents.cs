using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// Records the keyboard's reports in the order they arrive, from the key and character callbacks of
/// the window system layer Raylib links in (<see cref="RaylibGlfw"/>): Raylib itself keeps keys and
/// characters in two queues of 16 each, which lose their order within a frame and a key's modifiers.
/// Raylib's own callbacks still run after ours, so its key states stay right. Main thread only: the
/// callbacks run while the window polls its events.
/// </summary>
public static unsafe class KeyEvents
{
    private const int ReleaseAction = 0;
    private const int PressAction = 1;
    private const int ShiftBit = 1;
    private const int ControlBit = 2;

    // A bound for a window that stops taking its input (a stuck key repeating while a frame hangs).
    private const int MostRecorded = 4096;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> chainedKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> chainedCharacter;
    private static List<KeyEvent> recording = [];
    private static List<KeyEvent> taken = [];
    private static bool installed;

    /// <summary>Installs the callbacks on the open window; false (with a log line) when the library does not allow it.</summary>
    public static bool Install(Action<string> log)
    {
        try
        {
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)RaylibGlfw.Function("glfwSetKeyCallback");
            var setCharacter = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, uint, void>, delegate* unmanaged[Cdecl]<IntPtr, uint, void>>)RaylibGlfw.Function("glfwSetCharCallback");
            var window = RaylibGlfw.Window();
            chainedKey = setKey(window, &OnKey);
            chainedCharacter = setCharacter(window, &OnCharacter);
            installed = true;
            return true;
        }
        catch (Exception error) when (RaylibGlfw.IsUnavailable(error))
        {
            log($"Keys and text typed within one frame may be taken out of order: the key callbacks cannot be installed ({error.Message})");
            return false;
        }
    }

    /// <summary>What the keyboard did since the last call, in order; without the callbacks, what Raylib's state tells of this frame.</summary>
    public static IReadOnlyList<KeyEvent> Take()
    {
        if (!installed)
        {
            return FrameWiseKeys.Read();
        }
        (recording, taken) = (taken, recording);
        recording.Clear();
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key > 0)
        {
            var kind = action switch
            {
                ReleaseAction => KeyEventKind.Release,
                PressAction => KeyEventKind.Press,
                _ => KeyEventKind.Repeat,
            };
            Record(new KeyEvent(kind, (KeyboardKey)key, (mods & ShiftBit) != 0, (mods & ControlBit) != 0));
        }
        if (chainedKey != null)
        {
            chainedKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCharacter(IntPtr window, uint codepoint)
    {
        Record(KeyEvent.Typed((int)codepoint));
        if (chainedCharacter != null)
        {
            chainedCharacter(window, codepoint);
        }
    }

    private static void Record(KeyEvent report)
    {
        if (recording.Count < MostRecorded)
        {
            recording.Add(report);
        }
    }
}
