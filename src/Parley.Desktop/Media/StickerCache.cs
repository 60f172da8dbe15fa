using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Desktop.Media;

/// <summary>What a sticker shows in this frame: its texture once it plays, or why there is none yet.</summary>
public readonly record struct StickerFrame(StickerState State, Texture2D Texture, double NextFrameIn)
{
    public static readonly StickerFrame Loading = new(StickerState.Loading, default, double.PositiveInfinity);

    public static readonly StickerFrame Broken = new(StickerState.Broken, default, double.PositiveInfinity);
}

public enum StickerState
{
    Loading,
    Playing,

    /// <summary>It could not be fetched, or it is no Lottie sticker: a still placeholder shows.</summary>
    Broken,
}

/// <summary>Turns rendered sticker frames into textures: the window's GPU, or a fake in tests. Main thread only.</summary>
public interface IStickerTextures
{
    /// <summary>A texture holding <paramref name="pixels"/> (straight-alpha RGBA), reusing <paramref name="previous"/> when it has the size.</summary>
    Texture2D Upload(SKPixmap pixels, Texture2D? previous);

    void Release(Texture2D texture);
}

/// <summary>
/// Stickers by URL: fetched and parsed in the background, then each frame rendered off-screen at
/// the size it is drawn into a bitmap that is uploaded to its texture, only when the frame shown
/// changes. A bounded number stay loaded, the longest not drawn going first. A sticker whose frames
/// take longer to draw than the window has for a whole frame stops at the frame it shows, so that
/// no file can hold the window up. Main thread only.
/// </summary>
/// <param name="frameBudget">How long one frame of a sticker may take to draw; 16 ms (a frame at 60 Hz) unless given.</param>
public sealed class StickerCache(Func<string, CancellationToken, Task<byte[]>> fetch, Action<string> log, IStickerTextures textures, TimeSpan? frameBudget = null) : IDisposable
{
    private const int MaxLoaded = 32;
    private const int ParallelFetches = 2;

    // A single slow frame may be the machine's hiccup; this many in a row are the sticker's own.
    private const int SlowFramesToStop = 3;

    private readonly TimeSpan budget = frameBudget ?? TimeSpan.FromMilliseconds(16);

    private readonly Dictionary<StickerKey, Entry> entries = [];
    private readonly ConcurrentQueue<(StickerKey Key, StickerAnimation? Animation)> finished = new();
    private readonly SemaphoreSlim fetchSlots = new(ParallelFetches);
    private readonly CancellationTokenSource closing = new();
    private long frame;

    /// <summary>A cache that never loads anything: every sticker stays a placeholder.</summary>
    public static StickerCache Offline() => new((_, _) => new TaskCompletionSource<byte[]>().Task, _ => { }, new NoTextures());

    public int Count => entries.Count;

    /// <summary>The sticker at <paramref name="url"/> drawn <paramref name="pixels"/> square at <paramref name="seconds"/>.</summary>
    public StickerFrame Get(string url, int pixels, double seconds)
    {
        var key = new StickerKey(url, Math.Max(1, pixels));
        if (!entries.TryGetValue(key, out var entry))
        {
            entries.Add(key, new Entry { LastUsed = frame });
            _ = Task.Run(() => LoadAsync(key));
            return StickerFrame.Loading;
        }
        entry.LastUsed = frame;
        if (entry.Animation is not { } animation)
        {
            return entry.Failed ? StickerFrame.Broken : StickerFrame.Loading;
        }
        var shown = animation.FrameAt(seconds);
        if (entry.Texture is null || (entry.RenderedFrame != shown && !entry.Stopped))
        {
            entry.Texture = Render(key, entry, animation, seconds);
            entry.RenderedFrame = shown;
        }
        return new StickerFrame(StickerState.Playing, entry.Texture.Value, entry.Stopped ? double.PositiveInfinity : animation.NextFrameIn(seconds));
    }

    /// <summary>Forgets a sticker that could not be loaded, so that the next frame that draws it fetches it again.</summary>
    public void Retry(string url, int pixels)
    {
        var key = new StickerKey(url, Math.Max(1, pixels));
        if (entries.TryGetValue(key, out var entry) && entry.Failed)
        {
            entries.Remove(key);
        }
    }

    /// <summary>Once per frame: takes the parsed stickers in and keeps within the bound. True when one finished loading.</summary>
    public bool Update()
    {
        frame++;
        var ended = false;
        while (finished.TryDequeue(out var done))
        {
            ended = true;
            if (!entries.TryGetValue(done.Key, out var entry))
            {
                done.Animation?.Dispose();
                continue;
            }
            entry.Animation = done.Animation;
            entry.Failed = done.Animation is null;
        }
        EvictOverBound();
        return ended;
    }

    public void Dispose()
    {
        closing.Cancel();
        foreach (var entry in entries.Values)
        {
            Release(entry);
        }
        entries.Clear();
    }

    private void TimeFrame(StickerKey key, Entry entry, TimeSpan took)
    {
        entry.SlowFrames = took > budget ? entry.SlowFrames + 1 : 0;
        if (entry.SlowFrames >= SlowFramesToStop)
        {
            entry.Stopped = true;
            log($"Sticker {MediaAddress.ForLog(key.Url)} takes {(int)took.TotalMilliseconds} ms a frame to draw; it stays still");
        }
    }

    private Texture2D Render(StickerKey key, Entry entry, StickerAnimation animation, double seconds)
    {
        var pixels = key.Pixels;
        entry.Surface ??= new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Premul));
        entry.Straight ??= new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(entry.Surface))
        {
            canvas.Clear(SKColors.Transparent);
            var started = Stopwatch.GetTimestamp();
            animation.Render(canvas, Fitted(animation.Size, pixels), seconds);
            // Only the drawing is timed: it is what the file decides.
            TimeFrame(key, entry, Stopwatch.GetElapsedTime(started));
        }
        // Skia draws premultiplied; the window blends straight alpha.
        using var straight = entry.Straight.PeekPixels();
        using var drawn = entry.Surface.PeekPixels();
        drawn.ReadPixels(straight);
        return textures.Upload(straight, entry.Texture);
    }

    // The animation's canvas scaled into the square, centred, its proportions kept.
    private static SKRect Fitted(SKSize size, int pixels)
    {
        var scale = size.Width > 0 && size.Height > 0 ? Math.Min(pixels / size.Width, pixels / size.Height) : 1;
        var (width, height) = (size.Width * scale, size.Height * scale);
        return SKRect.Create((pixels - width) / 2, (pixels - height) / 2, width, height);
    }

    private async Task LoadAsync(StickerKey key)
    {
        StickerAnimation? animation = null;
        try
        {
            await fetchSlots.WaitAsync(closing.Token);
            try
            {
                // The composer's own stickers come as data: addresses.
                var file = await MediaAddress.ReadAsync(key.Url, fetch, closing.Token);
                animation = StickerAnimation.Load(file);
                if (animation is null)
                {
                    log($"Sticker {MediaAddress.ForLog(key.Url)} is no Lottie animation; a placeholder shows");
                }
            }
            finally
            {
                fetchSlots.Release();
            }
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            return;
        }
        catch (Exception error)
        {
            log(MediaAddress.LoadFailed("Sticker", key.Url, error));
        }
        finished.Enqueue((key, animation));
    }

    private void EvictOverBound()
    {
        while (entries.Count > MaxLoaded)
        {
            var victim = entries.Where(pair => pair.Value.LastUsed < frame - 1).OrderBy(pair => pair.Value.LastUsed).Select(pair => (StickerKey?)pair.Key).FirstOrDefault();
            if (victim is not { } key)
            {
                return;
            }
            Release(entries[key]);
            entries.Remove(key);
        }
    }

    private void Release(Entry entry)
    {
        if (entry.Texture is { } texture)
        {
            textures.Release(texture);
        }
        entry.Animation?.Dispose();
        entry.Surface?.Dispose();
        entry.Straight?.Dispose();
    }

    private readonly record struct StickerKey(string Url, int Pixels);

    private sealed class Entry
    {
        public StickerAnimation? Animation { get; set; }

        public bool Failed { get; set; }

        public long LastUsed { get; set; }

        public long RenderedFrame { get; set; } = -1;

        public int SlowFrames { get; set; }

        /// <summary>Its frames took too long to draw: it shows the one it has.</summary>
        public bool Stopped { get; set; }

        public Texture2D? Texture { get; set; }

        public SKBitmap? Surface { get; set; }

        public SKBitmap? Straight { get; set; }
    }

    private sealed class NoTextures : IStickerTextures
    {
        public Texture2D Upload(SKPixmap pixels, Texture2D? previous) => previous ?? default;

        public void Release(Texture2D texture)
        {
        }
    }
}
