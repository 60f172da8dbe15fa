using System.IO.Compression;
using SkiaSharp;

namespace Parley.Desktop.Media;

/// <summary>
/// One animated sticker: gzip-compressed Lottie JSON, parsed once and drawn at any moment of its
/// loop. Loading is thread-safe; drawing one animation is for one thread at a time.
/// </summary>
public sealed class StickerAnimation : IDisposable
{
    /// <summary>The most JSON a sticker may inflate to; a bigger one is refused, not inflated on.</summary>
    public const int MaxJsonBytes = 2 * 1024 * 1024;

    private IntPtr handle;

    private unsafe StickerAnimation(IntPtr handle)
    {
        this.handle = handle;
        Duration = SkottieNative.skottie_animation_get_duration(handle);
        FramesPerSecond = SkottieNative.skottie_animation_get_fps(handle);
        SKSize size;
        SkottieNative.skottie_animation_get_size(handle, &size);
        Size = size;
    }

    /// <summary>The loop's length in seconds.</summary>
    public double Duration { get; }

    public double FramesPerSecond { get; }

    /// <summary>The animation's own canvas size.</summary>
    public SKSize Size { get; }

    /// <summary>An animation that moves: it has a length and a frame rate.</summary>
    public bool Moves => Duration > 0 && FramesPerSecond > 0 && double.IsFinite(Duration * FramesPerSecond);

    /// <summary>The sticker in <paramref name="file"/>, or null when it is no gzip of Lottie JSON within the bound.</summary>
    public static StickerAnimation? Load(byte[] file)
    {
        var json = Inflate(file);
        if (json is null || json.Length == 0)
        {
            return null;
        }
        var handle = SkottieNative.skottie_animation_make_from_data(ref json[0], (nuint)json.Length);
        return handle == IntPtr.Zero ? null : new StickerAnimation(handle);
    }

    /// <summary>The frame shown at <paramref name="seconds"/> of a loop that runs for ever.</summary>
    public long FrameAt(double seconds) => Moves ? (long)Math.Floor(Math.Max(0, seconds) * FramesPerSecond) : 0;

    /// <summary>Seconds from <paramref name="seconds"/> until the next frame; infinity for one that does not move.</summary>
    public double NextFrameIn(double seconds) =>
        Moves ? ((FrameAt(seconds) + 1) / FramesPerSecond) - seconds : double.PositiveInfinity;

    /// <summary>Draws the frame of <paramref name="seconds"/> (looped) into <paramref name="target"/> on <paramref name="canvas"/>.</summary>
    public unsafe void Render(SKCanvas canvas, SKRect target, double seconds)
    {
        ObjectDisposedException.ThrowIf(handle == IntPtr.Zero, this);
        var frame = FrameAt(seconds);
        var inLoop = Moves ? frame / FramesPerSecond % Duration : 0;
        SkottieNative.skottie_animation_seek_frame_time(handle, (float)inLoop, IntPtr.Zero);
        SkottieNative.skottie_animation_render(handle, canvas.Handle, &target);
    }

    public void Dispose()
    {
        if (handle != IntPtr.Zero)
        {
            SkottieNative.skottie_animation_unref(handle);
            handle = IntPtr.Zero;
        }
    }

    // The inflated bytes, or null when they are no gzip or grow past the bound.
    private static byte[]? Inflate(byte[] file)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(file, writable: false), CompressionMode.Decompress);
            var json = new MemoryStream();
            var buffer = new byte[16 * 1024];
            for (var read = gzip.Read(buffer); read > 0; read = gzip.Read(buffer))
            {
                if (json.Length + read > MaxJsonBytes)
                {
                    return null;
                }
                json.Write(buffer, 0, read);
            }
            return json.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
