using System.Collections.Concurrent;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Raylib_cs;

namespace Parley.Desktop.Pictures;

/// <summary>
/// Pictures by URL as textures: fetched and decoded in the background, turned into textures on the
/// main thread, and released least-recently-drawn first once their pixels exceed the memory bound.
/// Small round pictures (avatars) go into the slots of a shared <see cref="PictureAtlas"/>.
/// A picture that cannot be fetched or decoded stays a placeholder. Main thread only.
/// </summary>
public sealed class PictureCache(Func<string, CancellationToken, Task<byte[]>> fetch, long maxBytes, Action<string> log) : IDisposable
{
    private const int ParallelFetches = 4;
    private const int UploadsPerFrame = 4;

    // A picture not drawn for this many frames when its fetch would start is not fetched (scrolled past).
    private const long StaleFrames = 30;

    private readonly Dictionary<PictureKey, Entry> entries = [];
    private readonly ConcurrentQueue<(PictureKey Key, DecodedPicture? Picture, bool Skipped)> finished = new();
    private readonly SemaphoreSlim fetchSlots = new(ParallelFetches);
    private readonly CancellationTokenSource closing = new();
    private readonly PictureAtlas atlas = new();
    private long frame;

    public long BytesHeld { get; private set; }

    public int Count => entries.Count;

    /// <summary>The picture's texture, or null while it loads or when it failed (draw a placeholder).</summary>
    public TextureRegion? Get(string url, PictureShape shape, int bound)
    {
        if (url.Length == 0)
        {
            return null;
        }
        var key = new PictureKey(url, shape, bound);
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Texture;
        }
        StartLoading(key);
        return null;
    }

    // Apart from Get, so that a picture already held makes no closure.
    private void StartLoading(PictureKey key)
    {
        var added = new Entry { LastUsed = frame };
        entries.Add(key, added);
        _ = Task.Run(() => LoadAsync(key, added));
    }

    /// <summary>Whether the picture could not be fetched or decoded, so that its placeholder can offer a retry.</summary>
    public bool Failed(string url, PictureShape shape, int bound) =>
        entries.TryGetValue(new PictureKey(url, shape, bound), out var entry) && entry.Failed;

    /// <summary>Forgets a picture that failed, so that the next <see cref="Get"/> fetches it again.</summary>
    public void Retry(string url, PictureShape shape, int bound)
    {
        var key = new PictureKey(url, shape, bound);
        if (entries.TryGetValue(key, out var entry) && entry.Failed)
        {
            entries.Remove(key);
        }
    }

    /// <summary>
    /// Once per frame: turns a few finished downloads into textures and keeps within the bound. True
    /// when a download ended (what shows may have changed).
    /// </summary>
    public bool Update()
    {
        Interlocked.Increment(ref frame);
        var uploads = 0;
        var ended = false;
        while (uploads < UploadsPerFrame && finished.TryDequeue(out var done))
        {
            ended = true;
            if (done.Skipped)
            {
                // Asked for again if it comes back into view.
                entries.Remove(done.Key);
                continue;
            }
            if (!entries.TryGetValue(done.Key, out var entry))
            {
                continue;
            }
            if (done.Picture is not { } picture)
            {
                entry.Failed = true;
                continue;
            }
            Upload(entry, done.Key.Shape, picture);
            BytesHeld += entry.Bytes;
            uploads++;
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
        atlas.Dispose();
        BytesHeld = 0;
    }

    private unsafe void Upload(Entry entry, PictureShape shape, DecodedPicture picture)
    {
        if (shape == PictureShape.Round && PictureAtlas.Fits(picture.Width, picture.Height) && AtlasRoom(picture.Width, picture.Height))
        {
            (entry.Texture, var slot) = atlas.Add(picture.Rgba, picture.Width, picture.Height);
            entry.Slot = slot;
            entry.Bytes = PictureAtlas.SlotBytes(picture.Width, picture.Height);
            return;
        }
        fixed (byte* pixels = picture.Rgba)
        {
            entry.Texture = RgbaTexture.Load(pixels, picture.Width, picture.Height);
        }
        entry.Bytes = picture.Rgba.LongLength;
    }

    // Room in the atlas, once its pages are all made by giving up the longest-unused picture of this
    // size; none when every such picture was drawn in this frame or the last (the picture then gets a texture of its own).
    private bool AtlasRoom(int width, int height)
    {
        if (atlas.HasRoom(width, height))
        {
            return true;
        }
        if (LongestUnused(entry => entry.Slot is { } slot && atlas.Holds(slot, width, height)) is not { } evicted)
        {
            return false;
        }
        Forget(evicted);
        return true;
    }

    // Of the pictures that may go, the one unused longest, unless it was drawn in this frame or the last.
    private KeyValuePair<PictureKey, Entry>? LongestUnused(Func<Entry, bool> mayGo)
    {
        KeyValuePair<PictureKey, Entry>? oldest = null;
        foreach (var pair in entries)
        {
            if (mayGo(pair.Value) && pair.Value.LastUsed < frame - 1 && (oldest is not { } found || pair.Value.LastUsed < found.Value.LastUsed))
            {
                oldest = pair;
            }
        }
        return oldest;
    }

    private void Forget(KeyValuePair<PictureKey, Entry> picture)
    {
        Release(picture.Value);
        BytesHeld -= picture.Value.Bytes;
        entries.Remove(picture.Key);
    }

    private void Release(Entry entry)
    {
        if (entry.Slot is { } slot)
        {
            atlas.Remove(slot);
        }
        else if (entry.Texture is { } texture)
        {
            Raylib.UnloadTexture(texture.Texture);
        }
    }

    private async Task LoadAsync(PictureKey key, Entry entry)
    {
        DecodedPicture? picture = null;
        try
        {
            await fetchSlots.WaitAsync(closing.Token);
            try
            {
                if (Interlocked.Read(ref frame) - entry.LastUsed > StaleFrames)
                {
                    finished.Enqueue((key, null, true));
                    return;
                }
                // A picture the page already holds (a picked one it shows before sending) comes as a data: address.
                var data = await MediaAddress.ReadAsync(key.Url, fetch, closing.Token);
                picture = PictureDecoder.Decode(data, key.Bound, key.Shape);
                if (picture is null)
                {
                    log($"Picture {MediaAddress.ForLog(key.Url)} is not an image");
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
            log(MediaAddress.LoadFailed("Picture", key.Url, error));
        }
        finished.Enqueue((key, picture, false));
    }

    // Pictures not drawn in this frame go first, the longest unused first.
    private void EvictOverBound()
    {
        while (BytesHeld > maxBytes)
        {
            if (LongestUnused(entry => entry.Texture is not null) is not { } evicted)
            {
                return;
            }
            Forget(evicted);
        }
    }

    private readonly record struct PictureKey(string Url, PictureShape Shape, int Bound);

    private sealed class Entry
    {
        public TextureRegion? Texture { get; set; }

        /// <summary>Its slot when it lies in the atlas.</summary>
        public PictureAtlas.Slot? Slot { get; set; }

        public long Bytes { get; set; }

        public bool Failed { get; set; }

        private long lastUsed;

        /// <summary>The frame it was last drawn in; read by the background fetch.</summary>
        public long LastUsed
        {
            get => Interlocked.Read(ref lastUsed);
            set => Interlocked.Exchange(ref lastUsed, value);
        }
    }
}
