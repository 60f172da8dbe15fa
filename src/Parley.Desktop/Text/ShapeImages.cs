using SkiaSharp;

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

    public static int Quarters(float length) => (int)MathF.Round(length * 4);

    /// <summary>The side of an image holding <paramref name="quarters"/> quarter pixels with its room.</summary>
    public static int Side(int quarters) => (int)MathF.Ceiling(quarters / 4f) + 2;

    /// <summary>
    /// A box of the given width and height with corners of the given radius, centred in its image; a
    /// square whose corners' radius is half its side is a disc.
    /// </summary>
    public static byte[] RoundedBox(int widthQuarters, int heightQuarters, int radiusQuarters)
    {
        var (width, height) = (Side(widthQuarters), Side(heightQuarters));
        var box = SKRect.Create((width - (widthQuarters / 4f)) / 2, (height - (heightQuarters / 4f)) / 2, widthQuarters / 4f, heightQuarters / 4f);
        return Rasterise(width, height, (canvas, paint) => canvas.DrawRoundRect(box, radiusQuarters / 4f, radiusQuarters / 4f, paint));
    }

    private static unsafe byte[] Rasterise(int width, int height, Action<SKCanvas, SKPaint> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, paint);
        }
        // Raylib blends straight alpha.
        var pixels = new byte[width * height * 4];
        fixed (byte* target = pixels)
        {
            bitmap.PeekPixels().ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)target, width * 4);
        }
        return pixels;
    }
}
