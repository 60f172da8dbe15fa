/*
 * Feeds the picture decoder small images made on the spot and inspects the RGBA bytes it returns.
 * The helpers draw with SkiaSharp and encode to PNG where exact colours matter, or to JPEG where
 * an orientation tag is needed. Alpha and Pixel find a pixel in the flat buffer, row by row from
 * the top left.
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
        // The longer side sets the scale: 400 to 100 is a quarter, so 200 becomes 50.
        Assert.Equal((100, 50), (picture.Width, picture.Height));
        Assert.Equal(100 * 50 * 4, picture.Rgba.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[..4]);
    }

    [Fact]
    public void Decode_Round_CornersTransparentCentreOpaque()
    {
        var picture = PictureDecoder.Decode(Png(300, 200, SKColors.Blue), 64, PictureShape.Round);

        Assert.NotNull(picture);
        // A round picture is square whatever its source, here 300×200.
        Assert.Equal((64, 64), (picture.Width, picture.Height));
        Assert.Equal(0, Alpha(picture, 0, 0));
        Assert.Equal(255, Alpha(picture, 32, 32));
    }

    [Fact]
    public void Decode_JpegHeldSideways_IsShownUpright()
    {
        // Stored 40×20, red left and blue right, recorded as turned: shown 20×40, red on top.
        var picture = PictureDecoder.Decode(WithOrientation(Jpeg(40, 20), rotatedClockwise: 6), 100, PictureShape.Fit);

        Assert.NotNull(picture);
        Assert.Equal((20, 40), (picture.Width, picture.Height));
        // The samples sit in the middle of each half, away from the edge at row 20, and the limits
        // leave room for JPEG's colour loss.
        Assert.True(Pixel(picture, 10, 5) is [> 200, < 60, < 60, _], "red on top");
        Assert.True(Pixel(picture, 10, 35) is [< 60, < 60, > 200, _], "blue below");
    }

    /// <summary>
    /// Empty data and bytes in no image format must both give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E })]
    public void Decode_NotAnImage_ReturnsNull(byte[] data) =>
        Assert.Null(PictureDecoder.Decode(data, 64, PictureShape.Fit));

    /// <summary>
    /// Alpha is the fourth byte of a pixel: (32, 32) at width 64 is at 2080 * 4 + 3 = 8323.
    /// </summary>
    private static int Alpha(DecodedPicture picture, int x, int y) => picture.Rgba[(((y * picture.Width) + x) * 4) + 3];

    private static byte[] Pixel(DecodedPicture picture, int x, int y) => picture.Rgba[(((y * picture.Width) + x) * 4)..((((y * picture.Width) + x) * 4) + 4)];

    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        // The canvas is disposed before the bitmap is turned into an image, so the drawing is
        // complete by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            // Blue fills the whole bitmap first, then red covers the left half.
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, width / 2f, height, red);
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Jpeg, 95).ToArray();
    }

    // An EXIF segment with only the orientation tag, put right after the JPEG's start marker.
    private static byte[] WithOrientation(byte[] jpeg, byte rotatedClockwise)
    {
        // The length 0x22 is 34: the 36 bytes here less the two of the marker. It must change if
        // bytes are added. The tag's value 6 asks for a quarter turn clockwise, which brings the
        // left edge to the top.
        byte[] exif =
        [
            0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08,
            0x00, 0x01, 0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, rotatedClockwise, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
        ];
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    private static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        // PNG loses nothing, so a test can compare exact colour bytes.
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }
}
