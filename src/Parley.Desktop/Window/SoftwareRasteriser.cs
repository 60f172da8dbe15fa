using System.Runtime.InteropServices;

namespace Parley.Desktop.Window;

/// <summary>
/// Where the machine has no GPU driver, Mesa's software rasteriser draws the window and compiles each
/// shader state it meets with LLVM, some 100 ms in all during the first frames. Our shaders are a texture
/// read times a colour, which LLVM's optimisation passes do not make faster, so they are left out
/// (GALLIVM_PERF=nopt) unless the user chose otherwise. Mesa reads its environment when the window opens;
/// the variable is set before the app starts a thread of its own, as the C library's environment is not thread-safe.
/// Other GPU drivers ignore it.
/// </summary>
internal static partial class SoftwareRasteriser
{
    private const string Setting = "GALLIVM_PERF";

    public static void PreferQuickShaderCompiles()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Setting) is not null)
        {
            return;
        }
        try
        {
            SetEnvironment(Setting, "nopt", overwrite: 0);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: Mesa keeps its defaults.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
