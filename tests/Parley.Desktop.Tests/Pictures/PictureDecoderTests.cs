/*
 * Checks that picture bytes are decoded to RGBA pixels within a size bound, and that other data
 * gives null. Inputs are made on the spot as PNG, which is lossless, so colours can be compared
 * exactly.
 */
using Parley.Desktop.Pictures;
using SkiaSharp;

namespace Parley.Desktop.Tests.Pictures;

public sealed class PictureDecoderTests
{
    [Fact]
    public void Decode_LargePicture_FitsTheBoundKeepingItsShape()
    {
        var picture = PictureDecoder.Decode(Png(400, 200, SKColors.Red), 100, PictureShape.Fit);

        Assert.NotNull(picture);
        // The longer side sets the scale: 400 by 200 within 100 becomes 100 by 50, at four bytes a
        // pixel.
        Assert.Equal((100, 50), (picture.Width, picture.Height));
        Assert.Equal(100 * 50 * 4, picture.Rgba.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[..4]);
    }

    [Fact]
    public void Decode_Round_CornersTransparentCentreOpaque()
    {
        var picture = PictureDecoder.Decode(Png(300, 200, SKColors.Blue), 64, PictureShape.Round);

        Assert.NotNull(picture);
        // Round gives a square whatever the source shape.
        Assert.Equal((64, 64), (picture.Width, picture.Height));
        Assert.Equal(0, Alpha(picture, 0, 0));
        Assert.Equal(255, Alpha(picture, 32, 32));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E })]
    public void Decode_NotAnImage_ReturnsNull(byte[] data) =>
        Assert.Null(PictureDecoder.Decode(data, 64, PictureShape.Fit));

    /// <summary>
    /// Alpha is the fourth byte of a pixel: for (32, 32) at width 64 that is (32 * 64 + 32) * 4 + 3
    /// = 8323.
    /// </summary>
    private static int Alpha(DecodedPicture picture, int x, int y) => picture.Rgba[(((y * picture.Width) + x) * 4) + 3];

    private static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }
}
