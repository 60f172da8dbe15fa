namespace Parley.Desktop.Text;

/// <summary>
/// Small filled shapes (discs, rounded boxes) and the corners of frames as white, anti-aliased,
/// straight-alpha RGBA pixels with a pixel of room on every side: tinted, each draws as one textured
/// quad instead of a fan of aliased triangles. Sizes are kept to a quarter pixel, so one image serves
/// every shape that rounds to it.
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
        return Painted(width, height, (x, y) => Covered(DistanceOutside(x, y, halfWidth, halfHeight, radius)));
    }

    /// <summary>How far a frame's image reaches from the centre of one of its corners, in whole pixels.</summary>
    public static int FrameReach(int radius, int thicknessQuarters) => radius + (int)MathF.Ceiling(thicknessQuarters / 4f);

    /// <summary>The side of a frame's square image.</summary>
    public static int FrameSide(int radius, int thicknessQuarters) => (2 * FrameReach(radius, thicknessQuarters)) + 1 + (2 * Room);

    /// <summary>
    /// A line of the given thickness drawn outward around a box of 2r + 1 pixels whose corners have
    /// the whole-pixel radius r, centred in its image. The image's middle row and column are straight
    /// sides: a frame of any size is the image's four quarters with those slices stretched between them.
    /// </summary>
    public static byte[] RoundedFrame(int radius, int thicknessQuarters)
    {
        var side = FrameSide(radius, thicknessQuarters);
        var thickness = thicknessQuarters / 4f;
        return Painted(side, side, (x, y) =>
        {
            var outside = DistanceOutside(x, y, radius + 0.5f, radius + 0.5f, radius);
            return Covered(outside - thickness) - Covered(outside);
        });
    }

    // A pixel's coverage by a shape whose edge lies this far from its centre (negative inside).
    private static float Covered(float outside) => Math.Clamp(0.5f - outside, 0, 1);

    // The image with each pixel covered as much as the function of its centre (from the image's centre) says.
    private static byte[] Painted(int width, int height, Func<float, float, float> coverage)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                // Raylib blends straight alpha: white throughout, the shape in the alpha.
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(coverage(x + 0.5f - (width / 2f), y + 0.5f - (height / 2f)) * 255);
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
