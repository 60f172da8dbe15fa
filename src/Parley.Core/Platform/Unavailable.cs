/*
 * Answers both interfaces with fixed results and keeps no state, so the one shared instance can
 * stand in for either.
 */
namespace Parley.Core.Platform;

/// <summary>The gallery and microphone of a host that has neither: nothing is picked, nothing records.</summary>
public sealed class Unavailable : IGalleryPicker, IMicrophone
{
    public static readonly Unavailable Instance = new();

    private Unavailable()
    {
    }

    /// <summary>
    /// Calls back with null, as for a cancelled pick, before this method returns.
    /// </summary>
    public void PickImageOrVideo(string title, Action<string?> picked) => picked(null);

    public void PickImage(string title, string mimeType, Action<string?> picked) => picked(null);

    public MediaKind GetMediaType(string path) => MediaKind.Other;

    /// <summary>
    /// Throws the exception type the interface declares for undecodable files.
    /// </summary>
    public IPickedImage LoadImageAtPath(string path, int maxSize) => throw new InvalidDataException("This host decodes no pictures.");

    public VideoProperties GetVideoProperties(string path) => throw new InvalidDataException("This host reads no videos.");

    public AudioClip? Start(bool loop, int lengthSec, int frequency) => null;

    /// <summary>
    /// Stays 0 because Start never gives a clip.
    /// </summary>
    public int GetPosition() => 0;

    public bool IsRecording => false;

    public void End()
    {
    }
}
