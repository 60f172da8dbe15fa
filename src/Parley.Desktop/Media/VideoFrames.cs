using System.Runtime.InteropServices;
using System.Text;
using LibVLCSharp.Shared;

namespace Parley.Desktop.Media;

/// <summary>
/// The memory a video is decoded into, through libvlc's video callbacks: RGBA pictures within a
/// bound on their longer side. libvlc's buffers may have rows below the picture (decoders pad
/// their height); once the picture's own size is known, only its rows are handed on. libvlc paints
/// one buffer while the newest finished picture waits in another for the main thread, which takes
/// it with <see cref="Take"/>. The
/// callbacks run on libvlc's threads; <see cref="Take"/> on any one other thread. Dispose only
/// after the player that paints here has stopped.
/// </summary>
public sealed unsafe class VideoFrames : IDisposable
{
    /// <summary>The bound of a playing video's pictures, which may fill the window.</summary>
    public const int PlayingSide = 1280;

    /// <summary>The bound of a first picture, shown in a bubble or a post card.</summary>
    public const int PreviewSide = 640;
    private const int BytesPerPixel = 4;

    private readonly int maxSide;
    private readonly Lock sync = new();
    private readonly MediaPlayer.LibVLCVideoFormatCb format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb lockPicture;
    private readonly MediaPlayer.LibVLCVideoDisplayCb display;
    private byte* painting;
    private byte* ready;
    private bool fresh;
    private long shownCount;

    /// <param name="maxSide">The pictures' bound on their longer side.</param>
    public VideoFrames(int maxSide)
    {
        this.maxSide = maxSide;
        format = Format;
        cleanup = Cleanup;
        lockPicture = LockPicture;
        display = Display;
    }

    public int Width { get; private set; }

    /// <summary>The picture's rows in the buffer: all of them until the picture's own size is known.</summary>
    public int Height => visibleWidth == 0 ? bufferHeight : Math.Min(bufferHeight, (int)Math.Round((double)visibleHeight * Width / visibleWidth));

    private int bufferHeight;
    private volatile int visibleWidth;
    private volatile int visibleHeight;

    /// <summary>The picture's own size as libvlc reports it, without the decoder's padding.</summary>
    public void SetVisibleSize(uint width, uint height)
    {
        visibleHeight = (int)height;
        visibleWidth = (int)width;
    }

    public bool KnowsVisibleSize => visibleWidth > 0;

    /// <summary>How many pictures libvlc finished so far.</summary>
    public long Shown => Interlocked.Read(ref shownCount);

    /// <summary>Makes <paramref name="player"/> decode into this memory instead of a window of its own.</summary>
    public void Attach(MediaPlayer player)
    {
        player.SetVideoFormatCallbacks(format, cleanup);
        player.SetVideoCallbacks(lockPicture, null, display);
    }

    /// <summary>
    /// Hands the newest finished picture to <paramref name="use"/> (its RGBA pixels, width and
    /// height) while libvlc cannot replace it; false when none arrived since the last call.
    /// </summary>
    public bool Take(Action<IntPtr, int, int> use)
    {
        lock (sync)
        {
            if (!fresh || ready == null)
            {
                return false;
            }

            fresh = false;
            use((IntPtr)ready, Width, Height);
            return true;
        }
    }

    /// <summary>A copy of the newest finished picture's pixels, or null before the first.</summary>
    public byte[]? Copy()
    {
        lock (sync)
        {
            return Shown == 0 || ready == null ? null : new ReadOnlySpan<byte>(ready, Width * Height * BytesPerPixel).ToArray();
        }
    }

    public void Dispose()
    {
        lock (sync)
        {
            Free();
        }
    }

    /// <summary>The picture's size scaled down to the bound, in even pixels.</summary>
    public static (int Width, int Height) Bounded(uint width, uint height, int maxSide)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(1, Math.Max(width, height)));
        return (Math.Max(2, (int)(width * scale) & ~1), Math.Max(2, (int)(height * scale) & ~1));
    }

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var (w, h) = Bounded(width, height, maxSide);
        Marshal.Copy(Encoding.ASCII.GetBytes("RGBA"), 0, chroma, 4);
        (width, height, pitches, lines) = ((uint)w, (uint)h, (uint)(w * BytesPerPixel), (uint)h);
        lock (sync)
        {
            Free();
            var size = (nuint)(w * h * BytesPerPixel);
            painting = (byte*)NativeMemory.AllocZeroed(size);
            ready = (byte*)NativeMemory.AllocZeroed(size);
            (Width, bufferHeight) = (w, h);
        }

        return 1;
    }

    private void Cleanup(ref IntPtr opaque)
    {
    }

    private IntPtr LockPicture(IntPtr opaque, IntPtr planes)
    {
        lock (sync)
        {
            *(byte**)planes = painting;
            return (IntPtr)painting;
        }
    }

    // The finished picture becomes the ready one; the one it replaces is painted next.
    private void Display(IntPtr opaque, IntPtr picture)
    {
        lock (sync)
        {
            if ((byte*)picture == painting)
            {
                var finished = painting;
                painting = ready;
                ready = finished;
            }

            fresh = true;
            Interlocked.Increment(ref shownCount);
        }
    }

    private void Free()
    {
        NativeMemory.Free(painting);
        NativeMemory.Free(ready);
        painting = ready = null;
    }
}
