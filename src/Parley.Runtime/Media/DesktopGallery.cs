using Parley.Core.Platform;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Media;

/// <summary>
/// The gallery on a desktop: the first available file chooser, the picture decoder and the video
/// container reader. A pick is asked for on the main thread; the chooser runs off it and its result
/// is posted back to the synchronization context the pick was asked on.
/// </summary>
public sealed class DesktopGallery(IReadOnlyList<IFileChooser> choosers, Action<string> log) : IGalleryPicker
{
    public const string NoChooserMessage = "No file chooser found: install the Debian package zenity or xdg-desktop-portal";

    public void PickImageOrVideo(string title, Action<string?> picked) => Choose(title, FileFilter.PicturesAndVideos, picked);

    public void PickImage(string title, string mimeType, Action<string?> picked) => Choose(title, FileFilter.Pictures, picked);

    public MediaKind GetMediaType(string path) =>
        Pictures.IsPicture(path) ? MediaKind.Image : Videos.IsVideo(path) ? MediaKind.Video : MediaKind.Other;

    public IPickedImage LoadImageAtPath(string path, int maxSize) => Pictures.Load(path, maxSize);

    public VideoProperties GetVideoProperties(string path) => Videos.Read(path);

    private void Choose(string title, FileFilter filter, Action<string?> picked)
    {
        var chooser = choosers.FirstOrDefault(c => c.IsAvailable) ?? throw new MediaUnavailableException(NoChooserMessage);
        _ = ChooseAsync(chooser, title, filter, picked, SynchronizationContext.Current);
    }

    private async Task ChooseAsync(IFileChooser chooser, string title, FileFilter filter, Action<string?> picked, SynchronizationContext? caller)
    {
        string? path = null;
        try
        {
            path = await chooser.ChooseAsync(title, filter).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log($"File chooser failed: {e.GetType().Name}: {e.Message}");
        }
        if (caller is null)
        {
            picked(path);
            return;
        }
        caller.Post(_ => picked(path), null);
    }
}
