using Parley.Desktop.Text;
using Xunit;

namespace Parley.Desktop.Tests.Text;

public sealed class ShapeImagesTests
{
    [Theory]
    [InlineData(4f, 4f, 2f)]
    [InlineData(44f, 44f, 22f)]
    [InlineData(18.5f, 18.5f, 9.25f)]
    [InlineData(32f, 36f, 4.8f)]
    [InlineData(23.75f, 17f, 8.5f)]
    public void RoundedBox_IsWhiteAndCentred_SolidInside_ClearOutside_SoftAtItsEdge(float width, float height, float radius)
    {
        var (w, h, r) = (ShapeImages.Quarters(width), ShapeImages.Quarters(height), ShapeImages.Quarters(radius));
        var (imageWidth, imageHeight) = (ShapeImages.Side(w), ShapeImages.Side(h));
        var pixels = ShapeImages.RoundedBox(w, h, r);

        Assert.Equal(imageWidth * imageHeight * 4, pixels.Length);
        var soft = 0;
        for (var y = 0; y < imageHeight; y++)
        {
            for (var x = 0; x < imageWidth; x++)
            {
                var at = ((y * imageWidth) + x) * 4;
                var alpha = pixels[at + 3];
                var outside = DistanceOutside(x + 0.5f - (imageWidth / 2f), y + 0.5f - (imageHeight / 2f), width / 2, height / 2, radius);
                if (outside < -1)
                {
                    Assert.Equal(255, alpha);
                }
                else if (outside > 1)
                {
                    Assert.Equal(0, alpha);
                }
                else if (alpha is > 0 and < 255)
                {
                    soft++;
                }
                if (alpha > 0)
                {
                    // Straight alpha: the colour stays white however faint the pixel.
                    Assert.Equal([255, 255, 255], pixels[at..(at + 3)]);
                }
            }
        }
        Assert.True(soft > 0, "the edge is anti-aliased");
    }

    // How far a point (from the box's centre) lies outside the rounded box; negative inside.
    private static float DistanceOutside(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        var (dx, dy) = (MathF.Abs(x) - halfWidth + radius, MathF.Abs(y) - halfHeight + radius);
        var corner = MathF.Sqrt(MathF.Pow(MathF.Max(dx, 0), 2) + MathF.Pow(MathF.Max(dy, 0), 2));
        return corner + MathF.Min(MathF.Max(dx, dy), 0) - radius;
    }
}
