using Parley.ChatServer.Hosting;
using SkiaSharp;

namespace Parley.ChatServer.Media;

/// <summary>
/// A post's picture as it is stored: always a JPEG, so that its ".jpg" name is true and every client
/// shows it, whatever the picked file was. A JPEG is kept as it came (with its recorded orientation);
/// any other picture the decoder reads (PNG, WebP, GIF …) is drawn upright at its own size into a new
/// JPEG. The size is read from the header first, so a picture over the pixel bound is refused before
/// anything is decoded; only a few pictures decode at once.
/// </summary>
internal sealed class PostPictures(long maxPixels, BoundedWork decodes)
{
    /// <summary>The picture in <paramref name="bytes"/> as a JPEG; null unless they are a picture within the pixel bound.</summary>
    public async Task<byte[]?> AsJpegAsync(byte[] bytes)
    {
        return MediaChecks.PictureFormat(bytes, maxPixels) switch
        {
            null => null,
            SKEncodedImageFormat.Jpeg => bytes,
            _ => await decodes.RunAsync(() => Redrawn(bytes)),
        };
    }

    // An image made from the encoded data is already turned by the orientation the file records.
    private static byte[]? Redrawn(byte[] bytes)
    {
        using var image = SKImage.FromEncodedData(bytes);
        return image is null ? null : JpegCanvas.Draw(image.Width, image.Height, canvas => canvas.DrawImage(image, 0, 0));
    }
}
