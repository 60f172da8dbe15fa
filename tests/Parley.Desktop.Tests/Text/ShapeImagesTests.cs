/*
 * Compares the pixel images ShapeImages builds for rounded boxes and frames with a reference
 * worked out here from plain geometry. Each test passes AssertCoverage the bytes and a predicate
 * telling whether a point, measured from the image's centre, lies in the shape. Coverage samples
 * that predicate within a pixel, and Around finds the pixels far enough from the edge to demand an
 * exact alpha. Sizes without area are tested apart, as their image must be fully clear.
 */
using Parley.Desktop.Text;
using Xunit;

namespace Parley.Desktop.Tests.Text;

public sealed class ShapeImagesTests
{
    /// <summary>
    /// Samples per side of a pixel: 64 in all, so coverage moves in steps of 1/64, about 4 alpha
    /// levels.
    /// </summary>
    private const int Samples = 8;

    [Theory]
    [InlineData(4f, 4f, 2f)]
    [InlineData(44f, 44f, 22f)]
    [InlineData(18.5f, 18.5f, 9.25f)]
    [InlineData(32f, 36f, 4.5f)]
    [InlineData(23.75f, 17f, 8.5f)]
    [InlineData(30.5f, 12f, 0f)]
    public void RoundedBox_CoversEachPixelAsMuchAsTheShapeDoes_WhiteWithTheShapeInItsAlpha(float width, float height, float radius)
    {
        // The image is built from sizes in quarters while the reference uses the floats, so the
        // rows keep to multiples of 0.25.
        var (w, h, r) = (ShapeImages.Quarters(width), ShapeImages.Quarters(height), ShapeImages.Quarters(radius));
        var (imageWidth, imageHeight) = (ShapeImages.Side(w), ShapeImages.Side(h));
        var pixels = ShapeImages.RoundedBox(w, h, r);

        AssertCoverage(pixels, imageWidth, imageHeight, (x, y) => InBox(x, y, width / 2, height / 2, radius));
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(6, 1.5f)]
    [InlineData(6, 2f)]
    [InlineData(20, 1f)]
    [InlineData(3, 0.75f)]
    public void RoundedFrame_CoversEachPixelAsMuchAsTheLineOutsideItsBoxDoes(int radius, float thickness)
    {
        var thicknessQuarters = ShapeImages.Quarters(thickness);
        var side = ShapeImages.FrameSide(radius, thicknessQuarters);
        var pixels = ShapeImages.RoundedFrame(radius, thicknessQuarters);

        // The line runs between the box of 2r + 1 pixels and that box grown by the line on every side.
        var half = radius + 0.5f;
        // With radius 6 and thickness 1.5 the inner box has half side 6.5 and the outer 8 with
        // radius 7.5. Both put their corner centres 0.5 from the middle, so the line is equally
        // thick around the bend.
        AssertCoverage(pixels, side, side, (x, y) => InBox(x, y, half + thickness, half + thickness, radius + thickness) && !InBox(x, y, half, half, radius));
        Assert.True(side / 2 >= ShapeImages.FrameReach(radius, thicknessQuarters) + ShapeImages.Room, "each quarter holds the line's reach and the room");
    }

    private static void AssertCoverage(byte[] pixels, int imageWidth, int imageHeight, Func<float, float, bool> inside)
    {
        Assert.Equal(imageWidth * imageHeight * 4, pixels.Length);
        // The whole reference is filled first, because Around also reads pixels to the right and
        // below.
        var covered = new float[imageWidth, imageHeight];
        for (var y = 0; y < imageHeight; y++)
        {
            for (var x = 0; x < imageWidth; x++)
            {
                // Moves the origin to the centre: in an image 10 wide, pixel 0 has its left edge
                // at -5.
                covered[x, y] = Coverage(x - (imageWidth / 2f), y - (imageHeight / 2f), inside);
            }
        }
        var soft = 0;
        for (var y = 0; y < imageHeight; y++)
        {
            for (var x = 0; x < imageWidth; x++)
            {
                // Four bytes a pixel, row by row, alpha last: in an image 10 wide, pixel (2, 1)
                // starts at 48 and has its alpha at 51.
                var at = ((y * imageWidth) + x) * 4;
                var alpha = pixels[at + 3];
                // The image may smooth its edge differently from the sampling, by up to a quarter
                // of the alpha range: a half covered pixel passes from 63.5 to 191.5.
                Assert.InRange(alpha, (covered[x, y] * 255) - 64, (covered[x, y] * 255) + 64);
                // Away from the edge the shape is solid, and around it clear.
                var around = Around(covered, x, y);
                // Reads as "if all nine pixels around are fully covered, alpha must be 255"; the
                // tolerance above does not apply there.
                Assert.True(around.Min < 1 || alpha == 255, $"({x}, {y}) lies well inside the shape");
                Assert.True(around.Max > 0 || alpha == 0, $"({x}, {y}) lies well outside the shape");
                soft += alpha is > 0 and < 255 ? 1 : 0;
                // Straight alpha: the colour stays white however faint the pixel.
                Assert.Equal([255, 255, 255], pixels[at..(at + 3)]);
            }
        }
        // A hard edge could pass the tolerance where coverage stays within a quarter of 0 or 1, so
        // at least one partial alpha is required.
        Assert.True(soft > 0, "the edge is smoothed");
    }

    private static (float Min, float Max) Around(float[,] covered, int x, int y)
    {
        // Each starts at the opposite end of its range, so the first pixel read replaces both.
        var (min, max) = (1f, 0f);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                // Clamping repeats the border pixels instead of leaving the array; the corner (0,
                // 0) reads itself four times.
                var (nx, ny) = (Math.Clamp(x + dx, 0, covered.GetLength(0) - 1), Math.Clamp(y + dy, 0, covered.GetLength(1) - 1));
                (min, max) = (MathF.Min(min, covered[nx, ny]), MathF.Max(max, covered[nx, ny]));
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData(-3f, 12f, 2f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(-1f, -1f, -0.5f)]
    public void RoundedBox_WithoutArea_IsAClearImage(float width, float height, float radius)
    {
        var pixels = ShapeImages.RoundedBox(ShapeImages.Quarters(width), ShapeImages.Quarters(height), ShapeImages.Quarters(radius));

        // Assert.All passes on an empty sequence, so the image must be shown to have bytes first.
        Assert.NotEmpty(pixels);
        Assert.All(pixels.Where((_, index) => index % 4 == 3), alpha => Assert.Equal(0, alpha));
    }

    // The share of the pixel at (left, top) from the image's centre that lies inside the shape.
    private static float Coverage(float left, float top, Func<float, float, bool> inside)
    {
        var count = 0;
        for (var sy = 0; sy < Samples; sy++)
        {
            for (var sx = 0; sx < Samples; sx++)
            {
                // The half step puts samples in the middle of their cells, from 0.0625 to 0.9375,
                // never on the pixel's own border.
                count += inside(left + ((sx + 0.5f) / Samples), top + ((sy + 0.5f) / Samples)) ? 1 : 0;
            }
        }
        return count / (float)(Samples * Samples);
    }

    // Whether a point (from the box's centre) lies inside the box: inside its rectangle, and, in a
    // corner's square, within the radius of that corner's centre.
    private static bool InBox(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        (x, y) = (MathF.Abs(x), MathF.Abs(y));
        // With signs dropped, one corner stands for all four. For a 4 by 4 box of radius 2 its
        // centre is (0, 0), so (1.5, 1.5) is outside: 4.5 exceeds 4. At radius 0 the corner square
        // lies beyond the rectangle and cuts nothing.
        var (cornerX, cornerY) = (halfWidth - radius, halfHeight - radius);
        var inCorner = x > cornerX && y > cornerY;
        return x <= halfWidth && y <= halfHeight && (!inCorner || (((x - cornerX) * (x - cornerX)) + ((y - cornerY) * (y - cornerY)) <= radius * radius));
    }
}
