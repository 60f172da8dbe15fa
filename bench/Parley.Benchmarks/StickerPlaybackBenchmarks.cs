using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Parley.Core.PageCalls;
using Parley.Desktop.Media;
using SkiaSharp;

namespace Parley.Benchmarks;

/// <summary>
/// A window frame of an open conversation (40 messages, every third one of Parley's own stickers)
/// while the stickers in view play: each frame is a new moment of their loops, so each visible
/// sticker is rendered and uploaded again (the most a frame can cost, at 30 frames a second of the
/// animations). Beside it the same frame at one moment (nothing to render again), and one sticker's
/// frame rendered off-screen alone. Run under xvfb-run where there is no display.
/// </summary>
[MemoryDiagnoser]
public class StickerPlaybackBenchmarks
{
    private const int Messages = 40;
    private const int Side = 160;

    private readonly Dictionary<string, byte[]> files = [];
    private OffscreenConversation scene = null!;
    private StickerAnimation animation = null!;
    private SKBitmap surface = null!;
    private double moment;

    [GlobalSetup]
    public void Setup()
    {
        scene = new OffscreenConversation(() => new StickerCache((url, _) => Task.FromResult(files[url]), Console.WriteLine, new StickerTextures()));
        AddMessages();
        var clock = Stopwatch.StartNew();
        while (scene.Ui.NextAnimationFrame == double.PositiveInfinity)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("the stickers did not start playing");
            }
            scene.Frame(moment);
        }

        animation = StickerAnimation.Load(Convert.FromBase64String(StickerSet.Offered[0].Base64))!;
        surface = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
    }

    /// <summary>A frame in which every sticker in view moved on.</summary>
    [Benchmark]
    public double FrameWhileStickersPlay()
    {
        moment += 1 / 30.0;
        scene.Frame(moment);
        return scene.Ui.NextAnimationFrame;
    }

    /// <summary>The same frame again at one moment: the stickers' textures are drawn as they are.</summary>
    [Benchmark(Baseline = true)]
    public double FrameStickersStill()
    {
        scene.Frame(moment);
        return scene.Ui.NextAnimationFrame;
    }

    /// <summary>One sticker's frame drawn into its 160-pixel bitmap, as the cache renders it.</summary>
    [Benchmark]
    public void RenderOneStickerFrame()
    {
        moment += 1 / 30.0;
        using var canvas = new SKCanvas(surface);
        canvas.Clear(SKColors.Transparent);
        animation.Render(canvas, SKRect.Create(Side, Side), moment);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        animation.Dispose();
        surface.Dispose();
        scene.Dispose();
    }

    private void AddMessages()
    {
        for (var i = 0; i < Messages; i++)
        {
            var partner = i % 2 == 0;
            if (i % 3 == 2)
            {
                var sticker = StickerSet.Offered[i % StickerSet.Offered.Count];
                var url = $"http://127.0.0.1/media/chat/a_b/{i}.tgs?session=s";
                files[url] = Convert.FromBase64String(sticker.Base64);
                var time = $"10:{i:00}";
                scene.Run(PageCall.Of($"createMessageItemTGS('{url}', {partner}, '{time}');"));
            }
            else
            {
                scene.Text(i, partner, $"10:{i:00}");
            }
        }
    }
}
