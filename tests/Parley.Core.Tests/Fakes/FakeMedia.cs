using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

/// <summary>A gallery whose files the test describes; a pick waits until the test answers it.</summary>
public sealed class FakeGalleryPicker : IGalleryPicker
{
    private readonly Dictionary<string, (MediaKind Kind, int Width, int Height, VideoProperties? Video)> files = [];
    private Action<string?>? waiting;

    public List<string> Picks { get; } = [];

    /// <summary>A machine without any file chooser: picking fails with this message.</summary>
    public string? MissingChooser { get; set; }

    public void AddImage(string path, int width, int height) => files[path] = (MediaKind.Image, width, height, null);

    public void AddVideo(string path, VideoProperties video) => files[path] = (MediaKind.Video, 0, 0, video);

    public void AddOther(string path) => files[path] = (MediaKind.Other, 0, 0, null);

    /// <summary>Answers the pick the app is waiting for; null cancels it.</summary>
    public void Answer(string? path)
    {
        var picked = waiting ?? throw new InvalidOperationException("No pick is open.");
        waiting = null;
        picked(path);
    }

    public void PickImageOrVideo(string title, Action<string?> picked)
    {
        ThrowIfMissing();
        Picks.Add($"image or video '{title}'");
        waiting = picked;
    }

    public void PickImage(string title, string mimeType, Action<string?> picked)
    {
        ThrowIfMissing();
        Picks.Add($"image '{title}' {mimeType}");
        waiting = picked;
    }

    public MediaKind GetMediaType(string path) => files[path].Kind;

    public IPickedImage LoadImageAtPath(string path, int maxSize)
    {
        var (_, width, height, _) = files[path];
        return new FakeImage(width, height, maxSize);
    }

    public VideoProperties GetVideoProperties(string path) => files[path].Video!;

    private void ThrowIfMissing()
    {
        if (MissingChooser is { } message)
        {
            throw new MediaUnavailableException(message);
        }
    }

    /// <summary>"encoded" JPEG bytes that say what was asked: the bound and the quality.</summary>
    private sealed class FakeImage(int width, int height, int bound) : IPickedImage
    {
        public int width { get; } = width;

        public int height { get; } = height;

        public byte[] EncodeToJPG(int quality) => System.Text.Encoding.ASCII.GetBytes($"jpeg {width}x{height} within {bound} at {quality}");

        public void Dispose()
        {
        }
    }
}

/// <summary>A microphone whose recorded position the test sets; <see cref="Present"/> false is a machine without one.</summary>
public sealed class FakeMicrophone : IMicrophone
{
    public bool Present { get; set; } = true;

    public int Position { get; set; }

    public AudioClip? Clip { get; private set; }

    public bool IsRecording { get; private set; }

    public AudioClip? Start(bool loop, int lengthSec, int frequency)
    {
        if (!Present)
        {
            return null;
        }
        Clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        Clip.SetData(Enumerable.Range(0, Clip.samples).Select(i => MathF.Sin(i * 0.03f) * 0.5f).ToArray(), 0);
        IsRecording = true;
        return Clip;
    }

    public int GetPosition() => IsRecording ? Position : 0;

    public void End() => IsRecording = false;
}
