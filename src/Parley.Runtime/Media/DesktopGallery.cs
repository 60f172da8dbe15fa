using Parley.Core.Platform;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Media;

/// <summary>
/// The gallery on a desktop: the file choosers in order of preference (the first available one
/// that answers is used, one that turns out unavailable hands the pick to the next), the picture
/// decoder and the video container reader. A pick is asked for on the main thread; the chooser runs
/// off it and its result is posted back to the synchronization context the pick was asked on.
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
        var available = choosers.Where(c => c.IsAvailable).ToList();
        if (available.Count == 0)
        {
            throw new MediaUnavailableException(NoChooserMessage);
        }
        _ = ChooseAsync(available, title, filter, picked, SynchronizationContext.Current);
    }

    private async Task ChooseAsync(List<IFileChooser> available, string title, FileFilter filter, Action<string?> picked, SynchronizationContext? caller)
    {
        string? path = null;
        try
        {
            path = await FirstAnsweringAsync(available, title, filter).ConfigureAwait(false);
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

    private async Task<string?> FirstAnsweringAsync(List<IFileChooser> available, string title, FileFilter filter)
    {
        foreach (var chooser in available)
        {
            try
            {
                return await chooser.ChooseAsync(title, filter).ConfigureAwait(false);
            }
            catch (ChooserUnavailableException unavailable)
            {
                log($"File chooser skipped: {unavailable.Message}");
            }
        }
        log(NoChooserMessage);
        return null;
    }
}
