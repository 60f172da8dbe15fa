using Parley.ChatServer.Hosting;
using SkiaSharp;

namespace Parley.ChatServer.Media;

/// <summary>
/// Account pictures: an uploaded JPEG or PNG is decoded and stored again as a JPEG of bounded size
/// (which also drops whatever else the upload carried); users without one get a drawn default.
/// A small file can claim a huge size, so the size is read from the header first and a picture over
/// the pixel bound is refused before anything is decoded; a JPEG is decoded straight at a reduced
/// scale near the result's, and only a few pictures decode at once.
/// </summary>
internal sealed class ProfilePictures(long maxPixels, BoundedWork decodes)
{
    public const int MaxSide = 512;

    private static readonly Lazy<byte[]> DefaultPicture = new(DrawDefault);

    public static byte[] Default => DefaultPicture.Value;

    /// <summary>The picture in <paramref name="base64"/> as a JPEG; null unless it is base64 of a decodable JPEG or PNG within the pixel bound.</summary>
    public Task<byte[]?> ToJpegAsync(string base64) => decodes.RunAsync(() => ToJpeg(base64));

    private byte[]? ToJpeg(string base64)
    {
        var bytes = MediaChecks.FromBase64(base64);
        if (bytes is null)
        {
            return null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png)
            || !MediaChecks.IsWithin(codec, maxPixels))
        {
            return null;
        }

        using var bitmap = DecodeNear(codec, MaxSide);
        return bitmap is null ? null : Encode(bitmap);
    }

    private static SKBitmap? DecodeNear(SKCodec codec, int side)
    {
        var size = ScaledSize(codec, side);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is SKCodecResult.Success or SKCodecResult.IncompleteInput)
        {
            return bitmap;
        }

        bitmap.Dispose();
        return null;
    }

    // The smallest size the codec decodes to directly whose longer side still reaches `side`
    // (JPEG: eighths of the full size; PNG: the full size only).
    private static SKSizeI ScaledSize(SKCodec codec, int side)
    {
        var wanted = (float)side / Math.Max(codec.Info.Width, codec.Info.Height);
        for (var eighths = Math.Max(1, (int)Math.Ceiling(wanted * 8)); eighths < 8; eighths++)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (Math.Max(size.Width, size.Height) >= side)
            {
                return size;
            }
        }

        return codec.Info.Size;
    }

    private static byte[] Encode(SKBitmap bitmap)
    {
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(bitmap.Width, bitmap.Height));
        var width = Math.Max(1, (int)Math.Round(bitmap.Width * scale));
        var height = Math.Max(1, (int)Math.Round(bitmap.Height * scale));
        return JpegCanvas.Draw(width, height, canvas =>
        {
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        });
    }

    // A head and shoulders in white on a muted blue.
    private static byte[] DrawDefault() => JpegCanvas.Draw(128, 128, canvas =>
    {
        canvas.Clear(new SKColor(0x8A, 0x9B, 0xB0));
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawCircle(64, 50, 24, paint);
        canvas.DrawOval(new SKRect(24, 84, 104, 150), paint);
    });
}
