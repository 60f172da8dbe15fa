using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// Catches a left press that is released again before the frame reads the mouse (a touchpad tap,
/// a synthetic click), and a right click as quick: Raylib only keeps the buttons' state at the end
/// of each poll, which then never shows the click. The press is taken from the mouse-button callback of the window system
/// layer Raylib links in, whose functions are in its library's symbol table but not exported;
/// Raylib's own callback still runs after ours. Main thread only: the callback runs while the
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
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var path = LoadedPath("libraylib") ?? throw new InvalidOperationException("the loaded Raylib library was not found");
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            var bias = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
            var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = currentContext();
            if (window == IntPtr.Zero)
            {
                throw new InvalidOperationException("no window is open");
            }
            chained = setCallback(window, &OnMouseButton);
            return true;
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or KeyNotFoundException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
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

    // The file a loaded library came from, as the process's memory map names it.
    private static string? LoadedPath(string name) =>
        File.ReadLines("/proc/self/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(fields => fields.Length >= 6 && Path.GetFileName(fields[5]).StartsWith(name + ".so", StringComparison.Ordinal))
            .Select(fields => fields[5])
            .FirstOrDefault();

    /// <summary>Symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        private const int SymbolTableType = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var file = File.ReadAllBytes(path);
            if (file.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(file) != 0x7F454C46 || file[4] != 2 || file[5] != 1)
            {
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            }
            var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A));
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
            var wanted = names.ToHashSet(StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = file.AsSpan((int)(sections + (i * sectionSize)), sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
                {
                    continue;
                }
                var strings = file.AsSpan((int)(sections + ((int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]) * sectionSize)), sectionSize);
                var stringsOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
                var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
                var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
                for (var symbol = offset; symbol + 24 <= offset + size; symbol += 24)
                {
                    var nameStart = stringsOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(symbol));
                    var name = System.Text.Encoding.ASCII.GetString(file, nameStart, file.AsSpan(nameStart).IndexOf((byte)0));
                    if (wanted.Contains(name))
                    {
                        found[name] = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(symbol + 8));
                    }
                }
            }
            return found;
        }
    }
}
