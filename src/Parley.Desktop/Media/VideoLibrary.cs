using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Parley.Desktop.Media;

/// <summary>
/// The system's libvlc, loaded once for the whole process. Debian ships the library as libvlc.so.5
/// (the unversioned name only comes with the development package), and the decoders, demuxers and
/// audio outputs as plugins in a package of their own; without either, videos say what to install.
/// </summary>
public static class VideoLibrary
{
    public const string MissingMessage = "Videos need libvlc: install the Debian packages libvlc5 and vlc-plugin-base";

    private static readonly Lazy<(LibVLC? Library, string Problem)> Loaded = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared instance, or null with <see cref="Problem"/> saying what is missing.</summary>
    public static LibVLC? Instance => Loaded.Value.Library;

    /// <summary>Why there is no instance, for the log; empty when there is one.</summary>
    public static string Problem => Loaded.Value.Problem;

    /// <summary>The shared instance; when there is none, <paramref name="log"/> is told why and what to install.</summary>
    public static LibVLC? Load(Action<string> log)
    {
        if (Instance is null)
        {
            log($"Videos cannot play ({Problem}): {MissingMessage}");
        }

        return Instance;
    }

    private static (LibVLC?, string) Open()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            LibVLCSharp.Shared.Core.Initialize();
            // No window of its own, no title over the picture, no messages on the terminal.
            var library = new LibVLC("--quiet", "--no-video-title-show", "--no-xlib", "--no-osd");
            return HasPlugins(library) ? (library, "") : (null, "libvlc found no decoder plugins (vlc-plugin-base)");
        }
        catch (Exception error) when (error is DllNotFoundException or VLCException or EntryPointNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            return (null, error.Message);
        }
    }

    // libvlc starts without plugins too, but then it has no audio output and cannot decode anything.
    private static bool HasPlugins(LibVLC library) => library.AudioOutputs.Length > 0;

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "libvlc")
        {
            return IntPtr.Zero;
        }

        foreach (var candidate in new[] { "libvlc.so.5", "libvlc.so" })
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
