using SkiaSharp;

namespace Parley.Desktop.Tests.Window;

/// <summary>A screenshot read in window coordinates, compared by the average colour of a region, never pixel by pixel.</summary>
internal sealed class Screenshot(string file, (int X, int Y) windowOrigin)
{
    public string File { get; } = file;

    /// <summary>The mean colour of the region, as 0xRRGGBB components.</summary>
    public (int R, int G, int B) Average(int x, int y, int width, int height)
    {
        using var bitmap = SKBitmap.Decode(File);
        long r = 0, g = 0, b = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var pixel = bitmap.GetPixel(windowOrigin.X + column, windowOrigin.Y + row);
                r += pixel.Red;
                g += pixel.Green;
                b += pixel.Blue;
            }
        }
        var count = width * height;
        return ((int)(r / count), (int)(g / count), (int)(b / count));
    }

    /// <summary>True when the region's mean colour is within <paramref name="tolerance"/> per component of <paramref name="rgb"/>.</summary>
    public bool RegionIsNear(int x, int y, int width, int height, uint rgb, int tolerance = 24)
    {
        var (r, g, b) = Average(x, y, width, height);
        return Math.Abs(r - (int)((rgb >> 16) & 0xFF)) <= tolerance
            && Math.Abs(g - (int)((rgb >> 8) & 0xFF)) <= tolerance
            && Math.Abs(b - (int)(rgb & 0xFF)) <= tolerance;
    }

    /// <summary>True when some pixel of the region is within <paramref name="tolerance"/> per component of <paramref name="rgb"/>.</summary>
    public bool HasPixelNear(int x, int y, int width, int height, uint rgb, int tolerance = 40)
    {
        using var bitmap = SKBitmap.Decode(File);
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var pixel = bitmap.GetPixel(windowOrigin.X + column, windowOrigin.Y + row);
                if (Math.Abs(pixel.Red - (int)((rgb >> 16) & 0xFF)) <= tolerance
                    && Math.Abs(pixel.Green - (int)((rgb >> 8) & 0xFF)) <= tolerance
                    && Math.Abs(pixel.Blue - (int)(rgb & 0xFF)) <= tolerance)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
