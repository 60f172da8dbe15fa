using Parley.Core.Platform;
using Parley.Runtime.Media;

namespace Parley.EndToEnd.Tests.Support;

/// <summary>
/// The file chooser of a test user: each pick answers with the next file the test queued. The files
/// are read as on a desktop: kind from the content, pictures scaled with SkiaSharp, videos probed.
/// </summary>
public sealed class PickedFiles : IGalleryPicker
{
    private readonly Queue<string> next = new();

    public void Queue(string path) => next.Enqueue(path);

    public void PickImageOrVideo(string title, Action<string?> picked) => picked(next.Count > 0 ? next.Dequeue() : null);

    public void PickImage(string title, string mimeType, Action<string?> picked) => PickImageOrVideo(title, picked);

    public MediaKind GetMediaType(string path) =>
        Pictures.IsPicture(path) ? MediaKind.Image : Videos.IsVideo(path) ? MediaKind.Video : MediaKind.Other;

    public IPickedImage LoadImageAtPath(string path, int maxSize) => Pictures.Load(path, maxSize);

    public VideoProperties GetVideoProperties(string path) => Videos.Read(path);
}
