using SkiaSharp;

namespace Parley.Desktop.Pictures;

/// <summary>How a picture is prepared: fitted into a square bound, or cropped to a circle (avatars).</summary>
public enum PictureShape
{
    Fit,
    Round,
}

/// <summary>Decoded pixels, 8-bit RGBA, rows packed.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>Turns encoded image bytes (JPEG, PNG, WebP, GIF …) into RGBA pixels with SkiaSharp. Thread-safe.</summary>
public static class PictureDecoder
{
    /// <summary>The pixels, no larger than <paramref name="bound"/> on either side; null when the bytes are no image.</summary>
    public static DecodedPicture? Decode(byte[] data, int bound, PictureShape shape)
    {
        using var encoded = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(encoded);
        if (codec is null)
        {
            return null;
        }
        var decoded = SKBitmap.Decode(codec);
        if (decoded is null || decoded.Width == 0 || decoded.Height == 0)
        {
            decoded?.Dispose();
            return null;
        }
        // A camera's JPEG records how it was held; shown as stored, it would lie on its side.
        using var source = Parley.Runtime.Media.Pictures.Upright(decoded, codec.EncodedOrigin);
        return shape == PictureShape.Round ? Round(source, bound) : Fit(source, bound);
    }

    private static DecodedPicture Fit(SKBitmap source, int bound)
    {
        var scale = Math.Min(1f, (float)bound / Math.Max(source.Width, source.Height));
        var info = Rgba(Math.Max(1, (int)(source.Width * scale)), Math.Max(1, (int)(source.Height * scale)));
        using var target = new SKBitmap(info);
        using (var canvas = new SKCanvas(target))
        {
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(source);
            canvas.DrawImage(image, new SKRect(0, 0, info.Width, info.Height), Sampling);
        }
        return Pixels(target);
    }

    // The centred square of the source, scaled to the bound and clipped to an antialiased circle.
    private static DecodedPicture Round(SKBitmap source, int bound)
    {
        var side = Math.Min(source.Width, source.Height);
        var size = Math.Min(bound, side);
        var crop = SKRect.Create((source.Width - side) / 2f, (source.Height - side) / 2f, side, side);
        using var target = new SKBitmap(Rgba(size, size));
        using (var canvas = new SKCanvas(target))
        {
            canvas.Clear(SKColors.Transparent);
            using var clip = new SKPath();
            clip.AddCircle(size / 2f, size / 2f, size / 2f);
            canvas.ClipPath(clip, antialias: true);
            using var image = SKImage.FromBitmap(source);
            canvas.DrawImage(image, crop, new SKRect(0, 0, size, size), Sampling);
        }
        return Pixels(target);
    }

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    // Skia draws premultiplied; the window blends straight alpha, so the pixels are read back unpremultiplied.
    private static SKImageInfo Rgba(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    private static unsafe DecodedPicture Pixels(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        using var pixmap = bitmap.PeekPixels();
        fixed (byte* target = rgba)
        {
            pixmap.ReadPixels(info, (IntPtr)target, info.RowBytes);
        }
        return new DecodedPicture(info.Width, info.Height, rgba);
    }
}
