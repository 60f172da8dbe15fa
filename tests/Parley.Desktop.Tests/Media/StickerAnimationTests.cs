/*
 * Checks which files StickerAnimation accepts and how it turns a time in seconds into a frame.
 * Good files are the offered stickers, decoded from Base64; the refused ones are mostly chosen
 * text packed by StickerSet.Compress. Pixels renders one moment to a small bitmap, so two moments
 * can be compared by value.
 */
using System.Text;
using Parley.Desktop.Media;
using SkiaSharp;

namespace Parley.Desktop.Tests.Media;

public sealed class StickerAnimationTests
{
    public static TheoryData<string> OfferedNames() => [.. StickerSet.Offered.Select(sticker => sticker.Name)];

    [Theory]
    [MemberData(nameof(OfferedNames))]
    public void Load_OfferedSticker_MovesAndLoops(string name)
    {
        using var animation = StickerAnimation.Load(Convert.FromBase64String(StickerSet.Offered.Single(s => s.Name == name).Base64))!;

        Assert.True(animation.Moves);
        var start = Pixels(animation, 0);
        // Without this a sticker that paints nothing at its start could still pass the loop check
        // below.
        Assert.Contains(start, pixel => pixel != 0);
        Assert.NotEqual(start, Pixels(animation, animation.Duration / 2));
        // Three whole durations must land on the first frame again.
        Assert.Equal(start, Pixels(animation, animation.Duration * 3));
    }

    /// <summary>
    /// The file cut to 20 bytes keeps its gzip header but not all its data. The one past the bound
    /// is a good animation followed by spaces, so only its size can get it refused.
    /// </summary>
    public static TheoryData<string, byte[]> NoSticker() => new()
    {
        { "not gzip", Encoding.UTF8.GetBytes("{\"v\":\"5.7.0\"}") },
        { "gzip of text", StickerSet.Compress(Encoding.UTF8.GetBytes("hello")) },
        { "gzip of a JSON array", StickerSet.Compress(Encoding.UTF8.GetBytes("[1,2,3]")) },
        { "gzip cut short", StickerSet.Compress(Encoding.UTF8.GetBytes(Still))[..20] },
        { "inflates past the bound", StickerSet.Compress(Encoding.UTF8.GetBytes(Still + new string(' ', StickerAnimation.MaxJsonBytes))) },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(NoSticker))]
    public void Load_NoLottieSticker_IsNull(string what, byte[] file)
    {
        Assert.True(StickerAnimation.Load(file) is null, what);
    }

    [Fact]
    public void NextFrameIn_StillAnimation_NeverAsksForAFrame()
    {
        using var animation = StickerAnimation.Load(StickerSet.Compress(Encoding.UTF8.GetBytes(Still)))!;

        Assert.False(animation.Moves);
        Assert.Equal(double.PositiveInfinity, animation.NextFrameIn(5));
        Assert.Equal(0, animation.FrameAt(5));
    }

    [Fact]
    public void NextFrameIn_ThirtyFramesASecond_IsTheRestOfTheFrame()
    {
        using var animation = StickerAnimation.Load(Convert.FromBase64String(StickerSet.Offered[0].Base64))!;

        Assert.Equal(30, animation.FramesPerSecond);
        // 0.11 * 30 = 3.3, so frame 3 is showing. Frame 4 starts at 4 / 30 = 0.1333, which leaves
        // about 0.0233 seconds.
        Assert.Equal(3, animation.FrameAt(0.11));
        Assert.Equal((4 / 30.0) - 0.11, animation.NextFrameIn(0.11), 9);
    }

    // A one-frame animation: a square that never moves.
    private const string Still = """
        {"v":"5.7.0","fr":30,"ip":0,"op":0,"w":100,"h":100,"layers":[{"ty":4,"ind":1,"ip":0,"op":1,"st":0,
        "ks":{"o":{"a":0,"k":100},"r":{"a":0,"k":0},"p":{"a":0,"k":[50,50]},"a":{"a":0,"k":[0,0]},"s":{"a":0,"k":[100,100]}},
        "shapes":[{"ty":"rc","p":{"a":0,"k":[0,0]},"s":{"a":0,"k":[60,60]},"r":{"a":0,"k":0}},{"ty":"fl","c":{"a":0,"k":[1,0,0,1]},"o":{"a":0,"k":100}}]}]}
        """;

    private static uint[] Pixels(StickerAnimation animation, double seconds)
    {
        using var bitmap = new SKBitmap(64, 64);
        // The canvas is disposed before the pixels are read, so that all drawing has reached the
        // bitmap.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            animation.Render(canvas, SKRect.Create(64, 64), seconds);
        }
        return bitmap.Pixels.Select(colour => (uint)colour).ToArray();
    }
}
