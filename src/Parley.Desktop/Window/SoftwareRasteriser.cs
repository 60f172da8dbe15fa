using System.Globalization;
using System.Runtime.InteropServices;

namespace Parley.Desktop.Window;

/// <summary>
/// Where the machine has no GPU driver, Mesa's software rasteriser draws the window. Two of its defaults
/// suit a game more than a messenger, so they are changed unless the user chose otherwise:
/// - It compiles each shader state it meets with LLVM, some 100 ms in all during the first frames. Our
///   shaders are a texture read times a colour, which LLVM's optimisation passes do not make faster, so
///   they are left out (GALLIVM_PERF=nopt).
/// - It rasterises on one thread per core and wakes every one of them for each frame, which costs the
///   main thread more than a window of flat shapes and text gains from them (LP_NUM_THREADS).
/// Mesa reads its environment when the window opens; the variables are set before the app starts a thread
/// of its own, as the C library's environment is not thread-safe. Other GPU drivers ignore them.
/// </summary>
internal static partial class SoftwareRasteriser
{
    private const int RasteriserThreads = 4;

    public static void PreferLightSettings()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Prefer("GALLIVM_PERF", "nopt");
        Prefer("LP_NUM_THREADS", Math.Min(RasteriserThreads, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture));
    }

    private static void Prefer(string setting, string value)
    {
        if (Environment.GetEnvironmentVariable(setting) is not null)
        {
            return;
        }
        try
        {
            SetEnvironment(setting, value, overwrite: 0);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: Mesa keeps its defaults.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
