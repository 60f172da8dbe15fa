using System.Collections.Concurrent;
using LibVLCSharp.Shared;
using Parley.Desktop.Drawing;
using Raylib_cs;

namespace Parley.Desktop.Media;

/// <summary>
/// Videos through the system's libvlc: each video's file is fetched in the background through
/// <paramref name="fetch"/> (which carries the session token), or read from a data: address, its first picture and length decoded
/// without sound and kept as a texture (its file too, within a bound, so that a click plays it at
/// once); the one video that plays decodes with sound into memory,
/// and its newest picture is uploaded to a texture on the main thread. libvlc loads on the first
/// video shown, in the background. A video that plays stops once it is not drawn for a second (its
/// conversation was left or it scrolled away). Main thread only.
/// </summary>
/// <param name="load">Loads libvlc (<see cref="VideoLibrary.Load"/>); null when it is missing.</param>
public sealed class VideoPlayer(Func<string, CancellationToken, Task<byte[]>> fetch, Action<string> log, TimeProvider time, Func<LibVLC?> load) : IVideoPlayback, IDisposable
{
    public const string CouldNotLoad = "This video could not be loaded";
    private const int ParallelPreviews = 2;
    private const int MaxPreviews = 32;
    private const long UnseenStopMilliseconds = 1000;
    private const long MaxKeptFileBytes = 48L * 1024 * 1024;
    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, Preview> previews = [];
    private readonly ConcurrentQueue<Action> finished = new();
    private readonly SemaphoreSlim previewSlots = new(ParallelPreviews);
    private readonly CancellationTokenSource closing = new();
    private readonly long started = time.GetTimestamp();
    private Task? loading;
    private LibVLC? library;
    private Playback? current;

    public string? FullWindowUrl { get; private set; }

    /// <summary>The video that plays, is paused or is on its way; null when none.</summary>
    public string? CurrentUrl => current?.Url;

    public VideoView Show(string url)
    {
        if (Library() is not { } ready)
        {
            return loading!.IsCompleted
                ? new VideoView(VideoState.Unavailable, null, TimeSpan.Zero, TimeSpan.Zero, VideoLibrary.MissingMessage)
                : new VideoView(VideoState.Loading, null, TimeSpan.Zero, TimeSpan.Zero, "");
        }

        var preview = PreviewOf(url, ready);
        if (current is not { } playing || playing.Url != url)
        {
            return new VideoView(preview.State, preview.Texture, TimeSpan.Zero, preview.Length, preview.State == VideoState.Failed ? CouldNotLoad : "");
        }

        playing.LastShown = Now;
        var length = playing.Decoder?.Length is { Ticks: > 0 } known ? known : preview.Length;
        var position = playing.State == VideoState.Ended ? length : playing.Decoder?.Position ?? TimeSpan.Zero;
        return new VideoView(playing.State, playing.Texture ?? preview.Texture, position, length, playing.State == VideoState.Failed ? CouldNotLoad : "");
    }

    public void Toggle(string url)
    {
        if (current is { } playing && playing.Url == url)
        {
            switch (playing.State)
            {
                case VideoState.Playing:
                    playing.Decoder?.Pause(true);
                    playing.State = VideoState.Paused;
                    return;
                case VideoState.Paused:
                    playing.Decoder?.Pause(false);
                    playing.State = VideoState.Playing;
                    return;
                case VideoState.Loading:
                    return;
            }
        }

        StopCurrent();
        Start(url);
    }

    public void Retry(string url)
    {
        if (previews.Remove(url, out var preview))
        {
            Unload(preview.Texture);
        }

        if (current?.Url == url)
        {
            StopCurrent();
        }
    }

    public void EnterFullWindow(string url)
    {
        FullWindowUrl = url;
        if (current?.Url != url || current.State is not (VideoState.Playing or VideoState.Loading))
        {
            Toggle(url);
        }
    }

    public bool LeaveFullWindow()
    {
        var was = FullWindowUrl is not null;
        FullWindowUrl = null;
        return was;
    }

    public bool Update()
    {
        var changed = false;
        while (finished.TryDequeue(out var work))
        {
            work();
            changed = true;
        }

        if (current is { } playing)
        {
            changed |= Advance(playing);
        }

        EvictPreviews();
        return changed;
    }

    public void Dispose()
    {
        closing.Cancel();
        if (current is { } playing)
        {
            current = null;
            playing.Decoder?.Dispose();
            playing.UnloadTextures();
        }

        foreach (var preview in previews.Values)
        {
            Unload(preview.Texture);
        }

        previews.Clear();
    }

    // Milliseconds since the player was made.
    private long Now => (long)time.GetElapsedTime(started).TotalMilliseconds;

    private LibVLC? Library()
    {
        loading ??= Task.Run(() => library = load());
        // Completing the task publishes what it wrote.
        return loading.IsCompleted ? library : null;
    }

    private Preview PreviewOf(string url, LibVLC ready)
    {
        if (!previews.TryGetValue(url, out var preview))
        {
            preview = new Preview();
            previews.Add(url, preview);
            _ = Task.Run(() => LoadPreviewAsync(url, preview, ready));
        }

        preview.LastShown = Now;
        return preview;
    }

    private async Task LoadPreviewAsync(string url, Preview preview, LibVLC ready)
    {
        try
        {
            await previewSlots.WaitAsync(closing.Token);
            try
            {
                // Scrolled past while it waited: asked for again when it comes back.
                if (Now - preview.LastShown > UnseenStopMilliseconds)
                {
                    finished.Enqueue(() => previews.Remove(url));
                    return;
                }

                var file = await MediaAddress.ReadAsync(url, fetch, closing.Token);
                var still = await VideoDecoder.FirstFrameAsync(ready, file, FirstFrameTimeout, closing.Token);
                if (still is null)
                {
                    log($"Video {MediaAddress.ForLog(url)} could not be decoded");
                }

                finished.Enqueue(() => Finish(url, preview, still, file));
            }
            finally
            {
                previewSlots.Release();
            }
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            log(MediaAddress.LoadFailed("Video", url, error));
            finished.Enqueue(() => Finish(url, preview, null, null));
        }
    }

    private unsafe void Finish(string url, Preview preview, VideoStill? still, byte[]? file)
    {
        // Dropped (a retry) while it loaded: its picture would never be let go.
        if (!previews.TryGetValue(url, out var kept) || !ReferenceEquals(kept, preview))
        {
            return;
        }

        if (still is null)
        {
            preview.State = VideoState.Failed;
            return;
        }

        // The file stays for a while, so that a click plays it without fetching it again.
        preview.File = file;
        KeepFilesWithinBound();

        fixed (byte* pixels = still.Rgba)
        {
            preview.Texture = Upload(null, (IntPtr)pixels, still.Width, still.Height);
        }

        preview.Length = still.Length;
        preview.State = VideoState.Ready;
    }

    private void Start(string url)
    {
        if (Library() is not { } ready)
        {
            return;
        }

        var playing = new Playback(url) { LastShown = Now };
        current = playing;
        if (previews.TryGetValue(url, out var preview) && preview.File is { } kept)
        {
            Begin(playing, ready, kept);
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var file = await MediaAddress.ReadAsync(url, fetch, closing.Token);
                finished.Enqueue(() => Begin(playing, ready, file));
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
            }
            catch (Exception error)
            {
                log(MediaAddress.LoadFailed("Video", url, error));
                finished.Enqueue(() => playing.State = VideoState.Failed);
            }
        });
    }

    private void Begin(Playback playing, LibVLC ready, byte[] file)
    {
        if (!ReferenceEquals(current, playing))
        {
            return;
        }

        playing.Decoder = new VideoDecoder(ready, file, withSound: true, VideoFrames.PlayingSide);
        playing.Decoder.Play();
        playing.State = VideoState.Playing;
    }

    // New pictures of the video that plays, its end, its failure; a video no longer drawn stops.
    private bool Advance(Playback playing)
    {
        var unseen = Now - playing.LastShown > UnseenStopMilliseconds;
        if (unseen && playing.State is VideoState.Playing or VideoState.Loading && FullWindowUrl != playing.Url)
        {
            StopCurrent();
            return true;
        }

        if (playing.Decoder is not { } decoder)
        {
            return false;
        }

        decoder.ReadVisibleSize();
        var changed = decoder.Frames.Take(playing.Upload);
        if (playing.State == VideoState.Playing && (decoder.Ended || decoder.Failed))
        {
            if (decoder.Failed)
            {
                log($"Video {MediaAddress.ForLog(playing.Url)} could not be played");
            }

            playing.State = decoder.Failed ? VideoState.Failed : VideoState.Ended;
            changed = true;
        }

        return changed;
    }

    public void KeepPlayingUnseen()
    {
        if (current is { } playing)
        {
            playing.LastShown = Now;
        }
    }

    public void Stop()
    {
        LeaveFullWindow();
        StopCurrent();
    }

    private void StopCurrent()
    {
        if (current is not { } playing)
        {
            return;
        }

        current = null;
        playing.UnloadTextures();
        // Stopping waits for libvlc's threads.
        if (playing.Decoder is { } decoder)
        {
            _ = Task.Run(decoder.Dispose);
        }
    }

    private void KeepFilesWithinBound()
    {
        while (previews.Values.Sum(preview => preview.File?.LongLength ?? 0) > MaxKeptFileBytes)
        {
            previews.Values.Where(preview => preview.File is not null).MinBy(preview => preview.LastShown)!.File = null;
        }
    }

    private void EvictPreviews()
    {
        while (previews.Count > MaxPreviews)
        {
            var oldest = previews.Where(pair => pair.Value.State != VideoState.Loading).MinBy(pair => pair.Value.LastShown);
            if (oldest.Value is null)
            {
                return;
            }

            Unload(oldest.Value.Texture);
            previews.Remove(oldest.Key);
        }
    }

    // A new texture for the first picture or a new size; the same texture's pixels replaced otherwise.
    private static unsafe Texture2D Upload(Texture2D? texture, IntPtr pixels, int width, int height)
    {
        if (texture is { } same && same.Width == width && same.Height == height)
        {
            Raylib.UpdateTexture(same, (void*)pixels);
            return same;
        }

        Unload(texture);
        return RgbaTexture.Load((void*)pixels, width, height);
    }

    private static void Unload(Texture2D? texture)
    {
        if (texture is { } loaded)
        {
            Raylib.UnloadTexture(loaded);
        }
    }

    private sealed class Preview
    {
        private long lastShown;

        public VideoState State { get; set; } = VideoState.Loading;

        public Texture2D? Texture { get; set; }

        public TimeSpan Length { get; set; }

        /// <summary>The video's file, while it is among the most recently shown within the bound.</summary>
        public byte[]? File { get; set; }

        /// <summary>When it was last drawn (milliseconds of the player's clock); read by the background load.</summary>
        public long LastShown
        {
            get => Interlocked.Read(ref lastShown);
            set => Interlocked.Exchange(ref lastShown, value);
        }
    }

    private sealed class Playback(string url)
    {
        // Two textures taken in turn: a new picture never waits for the drawing of the one before.
        private readonly Texture2D?[] textures = new Texture2D?[2];
        private int shown;

        public string Url { get; } = url;

        public VideoState State { get; set; } = VideoState.Loading;

        public VideoDecoder? Decoder { get; set; }

        public Texture2D? Texture => textures[shown];

        public long LastShown { get; set; }

        public void Upload(IntPtr pixels, int width, int height)
        {
            var next = 1 - shown;
            textures[next] = VideoPlayer.Upload(textures[next], pixels, width, height);
            shown = next;
        }

        public void UnloadTextures()
        {
            foreach (var texture in textures)
            {
                Unload(texture);
            }
        }
    }
}
