using SkiaSharp;

namespace Parley.ChatServer.Media;

/// <summary>
/// Account pictures: an uploaded JPEG or PNG is decoded and stored again as a JPEG of bounded size
/// (which also drops whatever else the upload carried); users without one get a drawn default.
/// </summary>
internal static class ProfilePictures
{
    public const int MaxSide = 512;
    private const int Quality = 85;

    // A small file can claim a huge size; decoding it would take gigabytes.
    private const long MaxSourcePixels = 50_000_000;

    private static readonly Lazy<byte[]> DefaultPicture = new(DrawDefault);

    public static byte[] Default => DefaultPicture.Value;

    /// <summary>The picture in <paramref name="base64"/> as a JPEG; null unless it is base64 of a decodable JPEG or PNG.</summary>
    public static byte[]? ToJpeg(string base64)
    {
        var bytes = MediaChecks.FromBase64(base64);
        if (bytes is null)
        {
            return null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png)
            || (long)codec.Info.Width * codec.Info.Height > MaxSourcePixels)
        {
            return null;
        }

        using var bitmap = SKBitmap.Decode(codec);
        return bitmap is null ? null : Encode(bitmap);
    }

    private static byte[] Encode(SKBitmap bitmap)
    {
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(bitmap.Width, bitmap.Height));
        var width = Math.Max(1, (int)Math.Round(bitmap.Width * scale));
        var height = Math.Max(1, (int)Math.Round(bitmap.Height * scale));
        return Draw(width, height, canvas =>
        {
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        });
    }

    // A head and shoulders in white on a muted blue.
    private static byte[] DrawDefault() => Draw(128, 128, canvas =>
    {
        canvas.Clear(new SKColor(0x8A, 0x9B, 0xB0));
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawCircle(64, 50, 24, paint);
        canvas.DrawOval(new SKRect(24, 84, 104, 150), paint);
    });

    // Transparent parts of a PNG turn white rather than black.
    private static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        paint(surface.Canvas);
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return jpeg.ToArray();
    }
}
