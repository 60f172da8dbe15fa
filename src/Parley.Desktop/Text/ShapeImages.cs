namespace Parley.Desktop.Text;

/// <summary>
/// Small filled shapes (discs, rounded boxes) as white, anti-aliased, straight-alpha RGBA pixels with
/// a pixel of room on every side: tinted, each draws as one textured quad instead of a fan of
/// aliased triangles. Sizes are kept to a quarter pixel, so one image serves every shape that rounds to it.
/// </summary>
public static class ShapeImages
{
    /// <summary>Discs up to this radius are drawn from an image; larger circles stay geometry.</summary>
    public const float MaxRadius = 64;

    /// <summary>Rounded boxes whose sides are both at most this are drawn from an image (buttons, badges).</summary>
    public const float MaxBoxSide = 64;

    /// <summary>A length in quarter pixels; a negative one (a box laid out with no room) is none.</summary>
    public static int Quarters(float length) => Math.Max(0, (int)MathF.Round(length * 4));

    /// <summary>The clear pixels on each side of a shape inside its image.</summary>
    public const int Room = 1;

    /// <summary>The side of an image holding <paramref name="quarters"/> quarter pixels with its room.</summary>
    public static int Side(int quarters) => (int)MathF.Ceiling(quarters / 4f) + (2 * Room);

    /// <summary>
    /// A box of the given width and height with corners of the given radius, centred in its image; a
    /// square whose corners' radius is half its side is a disc. A pixel's coverage is how far its
    /// centre lies inside the edge, up to one pixel, the way the fonts' glyphs are smoothed.
    /// </summary>
    public static byte[] RoundedBox(int widthQuarters, int heightQuarters, int radiusQuarters)
    {
        var (width, height) = (Side(widthQuarters), Side(heightQuarters));
        var (halfWidth, halfHeight, radius) = (widthQuarters / 8f, heightQuarters / 8f, radiusQuarters / 4f);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var outside = DistanceOutside(x + 0.5f - (width / 2f), y + 0.5f - (height / 2f), halfWidth, halfHeight, radius);
                var at = ((y * width) + x) * 4;
                // Raylib blends straight alpha: white throughout, the shape in the alpha.
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(Math.Clamp(0.5f - outside, 0, 1) * 255);
            }
        }
        return pixels;
    }

    // How far a point (from the box's centre) lies outside the rounded box; negative inside.
    private static float DistanceOutside(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        var (dx, dy) = (MathF.Abs(x) - halfWidth + radius, MathF.Abs(y) - halfHeight + radius);
        var corner = MathF.Sqrt((MathF.Max(dx, 0) * MathF.Max(dx, 0)) + (MathF.Max(dy, 0) * MathF.Max(dy, 0)));
        return corner + MathF.Min(MathF.Max(dx, dy), 0) - radius;
    }
}
