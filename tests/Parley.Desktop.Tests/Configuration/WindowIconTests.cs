/*
 * Decodes the icon drawn at 64 pixels and samples single points for the bubble, a dot, the
 * background and the transparent corner, so moving a shape can break it.
 */
using Parley.Desktop.Shell;
using SkiaSharp;

namespace Parley.Desktop.Tests.Configuration;

public sealed class WindowIconTests
{
    [Fact]
    public void Png_PaintsTheBlueBubbleWithWhiteDotsOnDark()
    {
        using var icon = SKBitmap.Decode(WindowIcon.Png(64));

        Assert.Equal((64, 64), (icon.Width, icon.Height));
        Assert.Equal(new SKColor(0x3B, 0x82, 0xF6), icon.GetPixel(32, 20));
        Assert.Equal(SKColors.White, icon.GetPixel(32, 29));
        Assert.Equal(new SKColor(0x1C, 0x22, 0x30), icon.GetPixel(10, 50));
        Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
    }
}
