/*
 * Runs the real decoder on a fixture file in two ways: taking one still with its length, and
 * playing to the end while polling the position. Colours are read from the centre pixel of the
 * RGBA buffer, which tells the red part from the blue. The size rule for frames is checked apart,
 * with plain numbers and no library.
 */
using Parley.Desktop.Media;

namespace Parley.Desktop.Tests.Media;

/// <summary>The system's libvlc decoding a small fixture: three seconds of red, one of blue, with a tone.</summary>
public sealed class VideoDecoderTests
{
    private static readonly byte[] RedThenBlue = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", "red-then-blue.mp4"));

    /// <summary>
    /// Throws with the library's own problem text, so a machine without libvlc fails with the
    /// reason.
    /// </summary>
    private static LibVLCSharp.Shared.LibVLC Library => VideoLibrary.Instance ?? throw new InvalidOperationException(VideoLibrary.Problem);

    [Fact]
    public async Task FirstFrameAsync_Mp4_GivesItsFirstPictureAndLength()
    {
        var still = await VideoDecoder.FirstFrameAsync(Library, RedThenBlue, TimeSpan.FromSeconds(10), CancellationToken.None);

        Assert.NotNull(still);
        Assert.Equal((160, 120), (still.Width, still.Height));
        // Row 60, column 80, four bytes a pixel: (9600 + 80) * 4 = 38720.
        var centre = ((60 * 160) + 80) * 4;
        Assert.True(still.Rgba[centre] > 200 && still.Rgba[centre + 1] < 40 && still.Rgba[centre + 2] < 40, $"not red: {still.Rgba[centre]},{still.Rgba[centre + 1]},{still.Rgba[centre + 2]}");
        Assert.Equal(255, still.Rgba[centre + 3]);
        Assert.InRange(still.Length.TotalMilliseconds, 3900, 4100);
    }

    [Fact]
    public async Task FirstFrameAsync_NotAVideo_GivesNull()
    {
        var still = await VideoDecoder.FirstFrameAsync(Library, "not a video at all"u8.ToArray(), TimeSpan.FromSeconds(5), CancellationToken.None);

        Assert.Null(still);
    }

    [Fact]
    public async Task Play_WithSound_ReachesTheEndShowingTheLastSecondWhileThePositionAdvances()
    {
        using var decoder = new VideoDecoder(Library, RedThenBlue, withSound: true, VideoFrames.PlayingSide);
        decoder.Play();
        var giveUp = DateTime.UtcNow.AddSeconds(15);
        var furthest = TimeSpan.Zero;
        while (!decoder.Ended && !decoder.Failed && DateTime.UtcNow < giveUp)
        {
            await Task.Delay(20);
            // Keeps the largest value seen, so the check does not depend on what the position
            // reads after the end.
            furthest = decoder.Position > furthest ? decoder.Position : furthest;
        }

        Assert.True(decoder.Ended);
        // The lower bound is where blue begins, so the position must have moved into the last
        // second.
        Assert.InRange(furthest.TotalMilliseconds, 3000, 4100);
        Assert.InRange(decoder.Frames.Shown, 40, 80);
        var last = decoder.Frames.Copy()!;
        var centre = ((60 * 160) + 80) * 4;
        Assert.True(last[centre + 2] > 200 && last[centre] < 40, "the last picture is not blue");
    }

    /// <summary>
    /// 1920×1080 within 1280 scales by 2/3 to 1280×720. 101×75 already fits but is rounded down to
    /// even sides, and an empty size becomes 2×2.
    /// </summary>
    [Theory]
    [InlineData(160u, 120u, 1280, 160, 120)]
    [InlineData(1920u, 1080u, 1280, 1280, 720)]
    [InlineData(1080u, 1920u, 1280, 720, 1280)]
    [InlineData(1920u, 1080u, 640, 640, 360)]
    [InlineData(101u, 75u, 1280, 100, 74)]
    [InlineData(0u, 0u, 1280, 2, 2)]
    public void Bounded_Size_FitsTheBoundInEvenPixels(uint width, uint height, int bound, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), VideoFrames.Bounded(width, height, bound));
    }
}
