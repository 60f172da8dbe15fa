using Parley.Core.Platform;
using SkiaSharp;

namespace Parley.EndToEnd.Tests.Support;

/// <summary>The file chooser of a test user: each pick answers with the next file the test queued; pictures are taken as they are.</summary>
public sealed class PickedFiles : IGalleryPicker
{
    private readonly Queue<string> next = new();

    public void Queue(string path) => next.Enqueue(path);

    public void PickImageOrVideo(string title, Action<string?> picked) => picked(next.Count > 0 ? next.Dequeue() : null);

    public void PickImage(string title, string mimeType, Action<string?> picked) => PickImageOrVideo(title, picked);

    public MediaKind GetMediaType(string path) => Path.GetExtension(path).ToUpperInvariant() switch
    {
        ".JPG" or ".JPEG" or ".PNG" => MediaKind.Image,
        ".MP4" or ".MOV" => MediaKind.Video,
        _ => MediaKind.Other,
    };

    public IPickedImage LoadImageAtPath(string path, int maxSize) => new PickedPicture(File.ReadAllBytes(path));

    public VideoProperties GetVideoProperties(string path) => throw new InvalidDataException("Test users pick no videos.");

    /// <summary>A JPEG that is already small enough, handed on byte for byte.</summary>
    private sealed class PickedPicture : IPickedImage
    {
        private readonly byte[] jpeg;

        public PickedPicture(byte[] jpeg)
        {
            this.jpeg = jpeg;
            using var codec = SKCodec.Create(new MemoryStream(jpeg)) ?? throw new InvalidDataException("Not a picture.");
            (width, height) = (codec.Info.Width, codec.Info.Height);
        }

        public int width { get; }

        public int height { get; }

        public byte[] EncodeToJPG(int quality) => jpeg;

        public void Dispose()
        {
        }
    }
}
