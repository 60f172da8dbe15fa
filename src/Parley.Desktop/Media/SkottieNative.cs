using System.Runtime.InteropServices;
using SkiaSharp;

namespace Parley.Desktop.Media;

/// <summary>
/// The Lottie player built into SkiaSharp's own native library: the few entry points the stickers use.
/// An animation is reference-counted; one made here starts with one reference.
/// </summary>
internal static unsafe partial class SkottieNative
{
    private const string Library = "libSkiaSharp";

    [LibraryImport(Library)]
    public static partial IntPtr skottie_animation_make_from_data(ref byte json, nuint length);

    [LibraryImport(Library)]
    public static partial void skottie_animation_unref(IntPtr animation);

    [LibraryImport(Library)]
    public static partial double skottie_animation_get_duration(IntPtr animation);

    [LibraryImport(Library)]
    public static partial double skottie_animation_get_fps(IntPtr animation);

    [LibraryImport(Library)]
    public static partial void skottie_animation_get_size(IntPtr animation, SKSize* size);

    /// <summary>Moves the animation to <paramref name="seconds"/> from its start.</summary>
    [LibraryImport(Library)]
    public static partial void skottie_animation_seek_frame_time(IntPtr animation, float seconds, IntPtr invalidation);

    [LibraryImport(Library)]
    public static partial void skottie_animation_render(IntPtr animation, IntPtr canvas, SKRect* target);
}
