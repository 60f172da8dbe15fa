using Parley.Desktop.Text;
using Xunit;

namespace Parley.Desktop.Tests.Text;

public sealed class ShapeImagesTests
{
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
        var (w, h, r) = (ShapeImages.Quarters(width), ShapeImages.Quarters(height), ShapeImages.Quarters(radius));
        var (imageWidth, imageHeight) = (ShapeImages.Side(w), ShapeImages.Side(h));
        var pixels = ShapeImages.RoundedBox(w, h, r);

        Assert.Equal(imageWidth * imageHeight * 4, pixels.Length);
        var covered = new float[imageWidth, imageHeight];
        for (var y = 0; y < imageHeight; y++)
        {
            for (var x = 0; x < imageWidth; x++)
            {
                covered[x, y] = Coverage(x - (imageWidth / 2f), y - (imageHeight / 2f), width / 2, height / 2, radius);
            }
        }
        var soft = 0;
        for (var y = 0; y < imageHeight; y++)
        {
            for (var x = 0; x < imageWidth; x++)
            {
                var at = ((y * imageWidth) + x) * 4;
                var alpha = pixels[at + 3];
                Assert.InRange(alpha, (covered[x, y] * 255) - 64, (covered[x, y] * 255) + 64);
                // Away from the edge the shape is solid, and around it clear.
                var around = Around(covered, x, y);
                Assert.True(around.Min < 1 || alpha == 255, $"({x}, {y}) lies well inside the shape");
                Assert.True(around.Max > 0 || alpha == 0, $"({x}, {y}) lies well outside the shape");
                soft += alpha is > 0 and < 255 ? 1 : 0;
                // Straight alpha: the colour stays white however faint the pixel.
                Assert.Equal([255, 255, 255], pixels[at..(at + 3)]);
            }
        }
        Assert.True(soft > 0, "the edge is smoothed");
    }

    private static (float Min, float Max) Around(float[,] covered, int x, int y)
    {
        var (min, max) = (1f, 0f);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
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

        Assert.NotEmpty(pixels);
        Assert.All(pixels.Where((_, index) => index % 4 == 3), alpha => Assert.Equal(0, alpha));
    }

    // The share of the pixel at (left, top) from the box's centre that lies inside the box: inside its
    // rectangle, and, in a corner's square, within the radius of that corner's centre.
    private static float Coverage(float left, float top, float halfWidth, float halfHeight, float radius)
    {
        var inside = 0;
        for (var sy = 0; sy < Samples; sy++)
        {
            for (var sx = 0; sx < Samples; sx++)
            {
                var (x, y) = (MathF.Abs(left + ((sx + 0.5f) / Samples)), MathF.Abs(top + ((sy + 0.5f) / Samples)));
                var (cornerX, cornerY) = (halfWidth - radius, halfHeight - radius);
                var inCorner = x > cornerX && y > cornerY;
                var within = x <= halfWidth && y <= halfHeight && (!inCorner || (((x - cornerX) * (x - cornerX)) + ((y - cornerY) * (y - cornerY)) <= radius * radius));
                inside += within ? 1 : 0;
            }
        }
        return inside / (float)(Samples * Samples);
    }
}
