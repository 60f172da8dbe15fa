namespace Parley.Core.App;

/// <summary>
/// What differs between the commands that turn a picked file into media: the refusal of a video that
/// is not MP4, the duration limits, the ends of the too-long message (a line feed here reaches the
/// page as "\n") and the media kind handed on.
/// </summary>
public sealed record GallerySettings(
    string NotSupportedText,
    long LongestVideoMs,
    long LongestVipVideoMs,
    string VipDurationEnd,
    string DurationEnd,
    string ImageKind,
    string VideoKind)
{
    /// <summary>A picture or video sent into the open conversation (message types 1 and 3).</summary>
    public static readonly GallerySettings OpenGallery = new(
        "VIDEO NOT SUPPORTS",
        5000,
        30000,
        " sec.\nMax duration - 30 sec.\nPlease use compressor.",
        " sec.\nMax duration - 5 sec.\nPlease use VIP access",
        "1",
        "3");

    /// <summary>A picture or video picked for a post in the editor.</summary>
    public static readonly GallerySettings SelectPostImage = new(
        "FILE NOT SUPPORTS",
        60000,
        600000,
        " sec.\nMax duration - 10 min.\nPlease use compressor",
        " sec.\nMax duration - 60 sec.\nPlease use VIP access",
        "image",
        "video");
}

/// <summary>A prepared picked file: its bytes as base64, its kind and the height of its 300-wide preview.</summary>
public sealed record GalleryMedia(string base64String, string fType, int h);
