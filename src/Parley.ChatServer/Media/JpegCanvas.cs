using SkiaSharp;

namespace Parley.ChatServer.Media;

/// <summary>
/// The JPEG files the server makes itself, at one quality. They are drawn on white, so the
/// transparent parts of a picture turn white rather than black.
/// </summary>
internal static class JpegCanvas
{
    private const int Quality = 85;

    public static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        paint(surface.Canvas);
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return jpeg.ToArray();
    }
}
