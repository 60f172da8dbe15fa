/*
 * Runs the sticker cache against a texture store that counts uploads, to pin how many frames get
 * rendered when the time budget is impossible and when it is ample. Loaded supplies a cache whose
 * fetch answers at once and polls Update until the parse lands, so the tests start from a ready
 * sticker. The upload counter and the log are fields, fresh for each test because xUnit makes a
 * new instance per test.
 */
using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;

namespace Parley.Desktop.Tests.Media;

public sealed class StickerCacheTests
{
    private const string Url = "http://127.0.0.1/media/chat/a_b/star.tgs?session=s";
    private const int Side = 160;

    private readonly CountingStickerTextures textures = new();
    private readonly List<string> log = [];

    [Fact]
    public void Get_EveryFrameOverItsBudget_StopsAtTheFrameItShowsAndSaysSo()
    {
        using var cache = Loaded(frameBudget: TimeSpan.Zero);

        var frames = Enumerable.Range(0, 6).Select(frame => cache.Get(Url, Side, frame / 30.0)).ToList();

        Assert.Equal(3, textures.Uploads);
        Assert.All(frames, frame => Assert.Equal(StickerState.Playing, frame.State));
        // Infinity asks for no further frame.
        Assert.Equal(double.PositiveInfinity, frames[^1].NextFrameIn);
        Assert.Single(log, line => line.EndsWith("it stays still", StringComparison.Ordinal) && !line.Contains("session", StringComparison.Ordinal));
    }

    [Fact]
    public void Get_FramesWithinTheBudget_RenderedOncePerFrameOfTheAnimation()
    {
        using var cache = Loaded(frameBudget: TimeSpan.FromSeconds(10));

        foreach (var seconds in new[] { 0, 0.01, 0.02, 1 / 30.0, 0.05, 1 })
        {
            Assert.InRange(cache.Get(Url, Side, seconds).NextFrameIn, 0, (1 / 30.0) + 1e-9);
        }

        // At 30 frames a second, 0, 0.01 and 0.02 share one frame, 1/30 and 0.05 the next, and 1
        // makes the third.
        Assert.Equal(3, textures.Uploads);
        Assert.Empty(log);
    }

    // The sticker fetched and parsed, as the frames after its first one find it.
    private StickerCache Loaded(TimeSpan frameBudget)
    {
        var star = Convert.FromBase64String(StickerSet.Offered.Single(sticker => sticker.Name == "star").Base64);
        var cache = new StickerCache((_, _) => Task.FromResult(star), log.Add, textures, frameBudget);
        cache.Get(Url, Side, 0);
        var waited = 0;
        // Gives up after about five seconds without failing; the caller's assertions then show it.
        while (!cache.Update() && waited++ < 500)
        {
            Thread.Sleep(10);
        }
        return cache;
    }
}
