using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Parley.Desktop.Media;

/// <summary>
/// One video file played from memory by libvlc into <see cref="VideoFrames"/>, with its sound
/// through the system's audio unless muted. libvlc never sees the file's address, so the session
/// token it carries cannot reach libvlc's messages. Control from one thread; the state reads are
/// safe from any. <see cref="Dispose"/> waits for libvlc's threads to stop: not on the main thread.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    private readonly StreamMediaInput input;
    private readonly VlcMedia media;
    private readonly MediaPlayer player;
    private volatile bool ended;
    private volatile bool failed;

    /// <param name="withSound">Played through the system's audio; otherwise decoded without sound.</param>
    /// <param name="maxSide">The pictures' bound on their longer side.</param>
    public VideoDecoder(LibVLC library, byte[] file, bool withSound, int maxSide)
    {
        Frames = new VideoFrames(maxSide);
        input = new StreamMediaInput(new MemoryStream(file, writable: false));
        media = withSound ? new VlcMedia(library, input) : new VlcMedia(library, input, ":no-audio");
        player = new MediaPlayer(media);
        Frames.Attach(player);
        player.EndReached += (_, _) => ended = true;
        player.EncounteredError += (_, _) => failed = true;
    }

    public VideoFrames Frames { get; }

    /// <summary>Played to its end.</summary>
    public bool Ended => ended;

    /// <summary>libvlc could not read or decode it.</summary>
    public bool Failed => failed;

    /// <summary>Where playback is; zero before it starts.</summary>
    public TimeSpan Position => TimeSpan.FromMilliseconds(Math.Max(0, player.Time));

    /// <summary>The video's length once libvlc has read it; zero before.</summary>
    public TimeSpan Length => TimeSpan.FromMilliseconds(Math.Max(0, player.Length));

    public void Play() => player.Play();

    /// <summary>Once pictures come, tells the frames the picture's own size (without the decoder's padding).</summary>
    public void ReadVisibleSize()
    {
        uint width = 0, height = 0;
        if (!Frames.KnowsVisibleSize && Frames.Shown > 0 && player.Size(0, ref width, ref height) && width > 0 && height > 0)
        {
            Frames.SetVisibleSize(width, height);
        }
    }

    public void Pause(bool paused) => player.SetPause(paused);

    /// <summary>
    /// The first picture of <paramref name="file"/> (decoded without sound) and the video's length;
    /// null when libvlc cannot decode it or it shows nothing within <paramref name="timeout"/>.
    /// </summary>
    public static async Task<VideoStill?> FirstFrameAsync(LibVLC library, byte[] file, TimeSpan timeout, CancellationToken cancel)
    {
        using var decoder = new VideoDecoder(library, file, withSound: false, VideoFrames.PreviewSide);
        decoder.Play();
        var giveUp = DateTime.UtcNow + timeout;
        while (decoder.Frames.Shown == 0 && !decoder.Failed && !decoder.Ended && DateTime.UtcNow < giveUp)
        {
            await Task.Delay(10, cancel).ConfigureAwait(false);
        }

        decoder.ReadVisibleSize();
        return decoder.Frames.Copy() is { } pixels
            ? new VideoStill(pixels, decoder.Frames.Width, decoder.Frames.Height, decoder.Length)
            : null;
    }

    public void Dispose()
    {
        player.Stop();
        player.Dispose();
        media.Dispose();
        input.Dispose();
        Frames.Dispose();
    }
}

/// <summary>One decoded picture of a video (RGBA) and the video's length.</summary>
public sealed record VideoStill(byte[] Rgba, int Width, int Height, TimeSpan Length);
