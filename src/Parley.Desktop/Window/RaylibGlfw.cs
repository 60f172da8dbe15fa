using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// The functions of the window system layer that Raylib links in (GLFW), which are in its
/// library's full symbol table but not exported: found by their offset from an exported Raylib
/// function. Main thread only, once the window is open.
/// </summary>
internal static unsafe class RaylibGlfw
{
    // Every function of the layer at once: the symbol table is read only once, and a look-up that
    // failed is not tried again (the lazy value keeps its exception), so that each caller gets that failure.
    private static readonly Lazy<Dictionary<string, nint>> functions = new(Functions, LazyThreadSafetyMode.None);

    /// <summary>The address of the layer's function <paramref name="name"/>.</summary>
    /// <exception cref="Exception">Any for which <see cref="IsUnavailable"/> holds: the library or the function is not there.</exception>
    public static nint Function(string name) =>
        functions.Value.TryGetValue(name, out var address)
            ? address
            : throw new KeyNotFoundException($"Raylib's library has no function {name}");

    private static Dictionary<string, nint> Functions()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var path = LoadedPath("libraylib") ?? throw new InvalidOperationException("the loaded Raylib library was not found");
        var symbols = ElfSymbols.Read(path, name => name.StartsWith("glfw"u8) || name.SequenceEqual("GetWindowHandle"u8));
        var bias = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
        return symbols.ToDictionary(symbol => symbol.Key, symbol => bias + (nint)symbol.Value, StringComparer.Ordinal);
    }

    /// <summary>The layer's handle of the open window.</summary>
    public static IntPtr Window()
    {
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)Function("glfwGetCurrentContext"))();
        return window == IntPtr.Zero ? throw new InvalidOperationException("no window is open") : window;
    }

    /// <summary>The failures of <see cref="Function"/> and <see cref="Window"/>.</summary>
    public static bool IsUnavailable(Exception error) =>
        error is IOException or InvalidOperationException or KeyNotFoundException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException;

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

        /// <summary>The symbols whose names (as their bytes) <paramref name="wanted"/> accepts.</summary>
        public static Dictionary<string, ulong> Read(string path, Func<ReadOnlySpan<byte>, bool> wanted)
        {
            var file = File.ReadAllBytes(path);
            if (file.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(file) != 0x7F454C46 || file[4] != 2 || file[5] != 1)
            {
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            }
            var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A));
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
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
                    var name = file.AsSpan(nameStart, file.AsSpan(nameStart).IndexOf((byte)0));
                    if (wanted(name))
                    {
                        found[System.Text.Encoding.ASCII.GetString(name)] = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(symbol + 8));
                    }
                }
            }
            return found;
        }
    }
}
