using System.Runtime.InteropServices;

namespace Parley.Core.Media;

/// <summary>The few libmp3lame entry points the MP3 writer uses. The library comes from the system (Debian: libmp3lame0).</summary>
internal static partial class LameNative
{
    public const string Library = "libmp3lame.so.0";

    /// <summary>What the window says when the library cannot be loaded.</summary>
    public const string MissingLibraryMessage = "MP3 encoding needs libmp3lame: install the Debian package libmp3lame0";

    [LibraryImport(Library)]
    public static partial IntPtr lame_init();

    [LibraryImport(Library)]
    public static partial int lame_set_in_samplerate(IntPtr gfp, int rate);

    [LibraryImport(Library)]
    public static partial int lame_set_num_channels(IntPtr gfp, int channels);

    [LibraryImport(Library)]
    public static partial int lame_set_brate(IntPtr gfp, int kbps);

    [LibraryImport(Library)]
    public static partial int lame_init_params(IntPtr gfp);

    [LibraryImport(Library)]
    public static partial int lame_encode_buffer(IntPtr gfp, ref short left, ref short right, int samples, ref byte mp3, int mp3Size);

    [LibraryImport(Library)]
    public static partial int lame_encode_buffer_interleaved(IntPtr gfp, ref short pcm, int samplesPerChannel, ref byte mp3, int mp3Size);

    [LibraryImport(Library)]
    public static partial int lame_encode_flush(IntPtr gfp, ref byte mp3, int mp3Size);

    /// <summary>The Info frame that belongs in the blank first frame LAME reserved; its size, or 0.</summary>
    [LibraryImport(Library)]
    public static partial nuint lame_get_lametag_frame(IntPtr gfp, ref byte buffer, nuint size);

    [LibraryImport(Library)]
    public static partial int lame_close(IntPtr gfp);
}
