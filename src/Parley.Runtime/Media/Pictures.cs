using Parley.Core.Platform;
using SkiaSharp;

namespace Parley.Runtime.Media;

/// <summary>Picture decoding, scaling and JPEG encoding with SkiaSharp. Safe on any thread.</summary>
public static class Pictures
{
    /// <summary>True when the file's content is a picture the decoder opens, whatever its name.</summary>
    public static bool IsPicture(string path)
    {
        using var codec = SKCodec.Create(path);
        return codec is not null;
    }

    /// <summary>
    /// Decodes the picture upright (its recorded orientation applied), scaled down so that no side
    /// exceeds <paramref name="maxSize"/>. Large JPEGs are decoded at a reduced scale first.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is no picture the decoder opens.</exception>
    public static IPickedImage Load(string path, int maxSize)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"Not a picture: {path}");
        var info = codec.Info;
        var decodeSize = DecodeSize(codec, maxSize);
        using var decoded = new SKBitmap(new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new InvalidDataException($"The picture does not decode ({result}): {path}");
        }

        var bounded = Bounded(decoded, maxSize);
        return new SkiaPicture(Upright(bounded, codec.EncodedOrigin));
    }

    /// <summary>The smallest size the codec decodes to directly whose long side still reaches the bound.</summary>
    private static SKSizeI DecodeSize(SKCodec codec, int maxSize)
    {
        var longSide = Math.Max(codec.Info.Width, codec.Info.Height);
        var target = Math.Min(maxSize, longSide);
        for (var scale = (float)target / longSide; scale < 1f; scale *= 2)
        {
            var size = codec.GetScaledDimensions(scale);
            if (Math.Max(size.Width, size.Height) >= target)
            {
                return size;
            }
        }
        return codec.Info.Size;
    }

    private static SKBitmap Bounded(SKBitmap decoded, int maxSize)
    {
        var scale = Math.Min(1.0, (double)maxSize / Math.Max(decoded.Width, decoded.Height));
        var width = Math.Max(1, (int)Math.Round(decoded.Width * scale));
        var height = Math.Max(1, (int)Math.Round(decoded.Height * scale));
        return decoded.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell))
            ?? throw new InvalidDataException("The picture could not be scaled.");
    }

    /// <summary>The picture turned the right way up by its recorded orientation: the same bitmap when it already is, else a new one (the given one disposed).</summary>
    public static SKBitmap Upright(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default)
        {
            return bitmap;
        }
        var sideways = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var upright = new SKBitmap(sideways ? bitmap.Height : bitmap.Width, sideways ? bitmap.Width : bitmap.Height, bitmap.ColorType, bitmap.AlphaType);
        using (var canvas = new SKCanvas(upright))
        {
            canvas.SetMatrix(OriginMatrix(origin, bitmap.Width, bitmap.Height));
            canvas.DrawBitmap(bitmap, 0, 0);
        }
        bitmap.Dispose();
        return upright;
    }

    /// <summary>The transform that draws a picture stored with <paramref name="origin"/> the right way up.</summary>
    private static SKMatrix OriginMatrix(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    private sealed class SkiaPicture(SKBitmap bitmap) : IPickedImage
    {
        public int width => bitmap.Width;

        public int height => bitmap.Height;

        // A JPEG has no transparency: transparent parts turn white, as in the JPEGs the chat server makes, not black.
        public byte[] EncodeToJPG(int quality)
        {
            using var surface = SKSurface.Create(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException("No surface for the picture's JPEG.");
            surface.Canvas.Clear(SKColors.White);
            surface.Canvas.DrawBitmap(bitmap, 0, 0);
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
                ?? throw new InvalidOperationException("The picture could not be encoded as JPEG.");
            return data.ToArray();
        }

        public void Dispose() => bitmap.Dispose();
    }
}
