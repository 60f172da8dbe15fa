/*
 * Paints the icon with Skia at a requested size and hands it to Raylib as encoded PNG bytes, so no
 * image file is read at run time.
 */
using Raylib_cs;
using SkiaSharp;

namespace Parley.Desktop.Shell;

/// <summary>Parley's icon (the speech bubble of Icons/parley.svg) painted as a PNG for the window's title bar and task switcher.</summary>
public static class WindowIcon
{
    private const string Bubble = "M128 52c-46 0-82 29-82 66 0 21 12 40 31 52l-7 34 36-22c7 1 14 2 22 2 46 0 82-29 82-66s-36-66-82-66z";

    public static byte[] Png(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Shapes below use a 256-unit grid, whatever the size. At size 64 the scale is 0.25, so
        // the square from 8 to 248 covers pixels 2 to 62.
        canvas.Scale(size / 256f);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x1C, 0x22, 0x30) };
        canvas.DrawRoundRect(new SKRect(8, 8, 248, 248), 56, 56, paint);
        paint.Color = new SKColor(0x3B, 0x82, 0xF6);
        using (var bubble = SKPath.ParseSvgPathData(Bubble))
        {
            canvas.DrawPath(bubble, paint);
        }

        paint.Color = SKColors.White;
        // Three dots, 34 units apart and centred on x = 128, drawn last so they lie over the
        // bubble.
        foreach (var x in new[] { 94f, 128f, 162f })
        {
            canvas.DrawCircle(x, 118, 11, paint);
        }

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>Gives the open window the icon.</summary>
    public static void Apply()
    {
        var image = Raylib.LoadImageFromMemory(".png", Png(64));
        Raylib.SetWindowIcon(image);
        // LoadImageFromMemory allocates native memory that the garbage collector does not free.
        Raylib.UnloadImage(image);
    }
}
