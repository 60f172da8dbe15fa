using System.Globalization;
using Parley.Core.Platform;

namespace Parley.Core.App;

/// <summary>Turning a picked file into media the page or the chat server takes.</summary>
public sealed partial class MainApp
{
    public const int GalleryImageBound = 512;
    public const int GalleryJpegQuality = 75;
    private const string Mp4Extension = ".MP4";

    /// <summary>
    /// A picked picture is scaled to the bound and sent as JPEG; a picked MP4 video within its duration
    /// limit is sent byte for byte. A video that is not MP4 or too long gets its page message and
    /// gives null, as do a cancelled pick and a file of any other kind.
    /// </summary>
    internal GalleryMedia? PrepareGalleryMedia(string? path, GallerySettings settings)
    {
        if (path is null)
        {
            return null;
        }

        var gallery = platform.Gallery;
        switch (gallery.GetMediaType(path))
        {
            case MediaKind.Video:
                return PrepareVideo(path, settings);
            case MediaKind.Image:
                var (jpeg, h) = ScaledJpeg(path);
                return new GalleryMedia(Convert.ToBase64String(jpeg), settings.ImageKind, h);
            default:
                engine.Log($"Picked file is neither a picture nor a video: {path}");
                return null;
        }
    }

    /// <summary>The picture scaled to the bound as JPEG, and the height of its 300-wide preview.</summary>
    internal (byte[] Jpeg, int PreviewHeight) ScaledJpeg(string path)
    {
        using var image = platform.Gallery.LoadImageAtPath(path, GalleryImageBound);
        return (image.EncodeToJPG(GalleryJpegQuality), PreviewHeight(image.width, image.height));
    }

    /// <summary>
    /// 300 ÷ (a ÷ b) truncated toward zero; a quotient with no 32-bit value (a width of 0) gives
    /// int.MinValue, the value stored sizes have always carried for it.
    /// </summary>
    internal static int PreviewHeight(int a, int b)
    {
        var height = 300 / ((double)a / b);
        return double.IsFinite(height) && height is > int.MinValue - 1.0 and < int.MaxValue + 1.0 ? (int)height : int.MinValue;
    }

    private GalleryMedia? PrepareVideo(string path, GallerySettings settings)
    {
        if (!string.Equals(Path.GetExtension(path).ToUpperInvariant(), Mp4Extension, StringComparison.Ordinal))
        {
            Page($"ConfirmationBox('{settings.NotSupportedText}',false)");
            return null;
        }

        var video = platform.Gallery.GetVideoProperties(path);
        var vip = userVipState != 0;
        if (video.duration > settings.LongestVideoMs && !(vip && video.duration <= settings.LongestVipVideoMs))
        {
            var seconds = (video.duration / 1000).ToString(CultureInfo.InvariantCulture);
            Page($"ConfirmationBox('Duration - {seconds}{(vip ? settings.VipDurationEnd : settings.DurationEnd)}',false)");
            return null;
        }

        var upright = video.rotation is 0 or 180;
        var h = upright ? PreviewHeight(video.width, video.height) : PreviewHeight(video.height, video.width);
        return new GalleryMedia(Convert.ToBase64String(File.ReadAllBytes(path)), settings.VideoKind, h);
    }
}
