/*
 * Checks picture loading, JPEG encoding, video reading and the telling apart of media kinds on
 * real files. Each test has its files made by the shared fixture, passes the path to Pictures or
 * Videos and compares what comes back. xUnit creates the class anew for each case, so every case
 * has its own directory, removed by Dispose.
 */
using Parley.Core.Platform;
using Parley.Runtime.Media;
using SkiaSharp;

namespace Parley.Runtime.Tests.Media;

public sealed class PicturesAndVideosTests : IDisposable
{
    private readonly MediaFixtures files = new();

    /// <summary>
    /// The longer side sets the scale: 4000x3000 gives 512/4000, so 3000 becomes 384; 300x900 gives
    /// 512/900, so 300 becomes 170.67, rounded to 171. 200x100 already fits and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 512, 384)]
    [InlineData(300, 900, 171, 512)]
    [InlineData(200, 100, 200, 100)]
    public void Load_Picture_ScaledWithinTheBoundProportionsKept(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var picture = Pictures.Load(files.Picture("p.jpg", width, height), 512);

        Assert.Equal((expectedWidth, expectedHeight), (picture.width, picture.height));
        using var jpeg = SKBitmap.Decode(picture.EncodeToJPG(75));
        Assert.Equal((expectedWidth, expectedHeight), (jpeg.Width, jpeg.Height));
    }

    [Fact]
    public void EncodeToJpg_TransparentParts_TurnWhite()
    {
        using var picture = Pictures.Load(files.Picture("clear.png", 40, 40, SKEncodedImageFormat.Png, SKColors.Transparent), 512);

        using var jpeg = SKBitmap.Decode(picture.EncodeToJPG(75));
        // Orange covers 0 to 20 of the 40 pixels each way, so (5, 5) lies inside it and (30, 30)
        // outside. The limits below leave room for JPEG loss.
        var (clear, orange) = (jpeg.GetPixel(30, 30), jpeg.GetPixel(5, 5));
        Assert.True(clear.Red > 240 && clear.Green > 240 && clear.Blue > 240, $"transparent part {clear}");
        Assert.True(orange.Red > 240 && orange.Blue < 20, $"orange part {orange}");
    }

    [Fact]
    public void MediaKind_ContentDecides_NotTheName()
    {
        var png = files.Picture("really-a-png.mp4", 10, 10, SKEncodedImageFormat.Png);
        var video = files.Video("clip.jpg", 64, 48, 0.5);
        var text = files.Text("notes.png", "not a picture");

        Assert.Equal((true, false), (Pictures.IsPicture(png), Videos.IsVideo(png)));
        Assert.Equal((false, true), (Pictures.IsPicture(video), Videos.IsVideo(video)));
        Assert.Equal((false, false), (Pictures.IsPicture(text), Videos.IsVideo(text)));
        Assert.Throws<InvalidDataException>(() => Pictures.Load(text, 512));
        Assert.Throws<InvalidDataException>(() => Videos.Read(text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void Read_Mp4_GivesFrameSizeDurationAndRotation(int rotation)
    {
        var video = Videos.Read(files.Video("clip.mp4", 320, 180, 2, rotation));

        Assert.Equal((320, 180), (video.width, video.height));
        // The duration is in milliseconds: 2 seconds, give or take 100.
        Assert.InRange(video.duration, 1900, 2100);
        // A quarter turn may be reported in either direction, and the size above stays unturned.
        Assert.True(rotation == 0 ? video.rotation == 0 : video.rotation is 90 or 270, $"rotation {video.rotation}");
    }

    public void Dispose() => files.Dispose();
}
