namespace Parley.Core.Platform;

public enum MediaKind
{
    Other,
    Image,
    Video,
}

/// <summary>A video file's frame size, length in milliseconds and rotation in degrees.</summary>
public sealed record VideoProperties(int width, int height, long duration, int rotation);

/// <summary>A decoded picture held by the platform until it is disposed.</summary>
public interface IPickedImage : IDisposable
{
    int width { get; }

    int height { get; }

    /// <summary>The picture as a JPEG at <paramref name="quality"/> (0 to 100).</summary>
    byte[] EncodeToJPG(int quality);
}

/// <summary>
/// The gallery: lets the user pick one file and reads what the app needs of it. The pick's result
/// (a path, or null for a cancelled pick) arrives on the main thread.
/// </summary>
public interface IGalleryPicker
{
    /// <summary>One picture or video.</summary>
    void PickImageOrVideo(string title, Action<string?> picked);

    /// <summary>One picture whose type matches <paramref name="mimeType"/> ("image/*").</summary>
    void PickImage(string title, string mimeType, Action<string?> picked);

    /// <summary>What the file's content is, not what its name says.</summary>
    MediaKind GetMediaType(string path);

    /// <summary>The picture scaled down, proportions kept, so that no side exceeds <paramref name="maxSize"/>.</summary>
    /// <exception cref="InvalidDataException">The file is no picture the platform decodes.</exception>
    IPickedImage LoadImageAtPath(string path, int maxSize);

    /// <exception cref="InvalidDataException">The file is no video whose container the platform reads.</exception>
    VideoProperties GetVideoProperties(string path);
}
