/*
 * Checks how the chooser turns a child process into a result, with a shell script from
 * MediaFixtures in place of the real zenity, and that the gallery throws when its only chooser
 * cannot be started.
 */
using Parley.Core.Platform;
using Parley.Runtime.Media;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Tests.Media;

public sealed class DesktopGalleryTests : IDisposable
{
    private readonly MediaFixtures files = new();

    [Theory]
    [InlineData("echo /home/ann/cat.jpg", "/home/ann/cat.jpg")]
    [InlineData("exit 1", null)]
    public async Task ChooseAsync_Zenity_ChosenPathOrNullWhenCancelled(string script, string? expected)
    {
        var zenity = files.Text("zenity", $"#!/bin/sh\n{script}\n");
        if (!OperatingSystem.IsWindows())
        {
            // WriteAllText creates the script without execute permission, so it could not be
            // started without this call, which Windows does not support.
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var chosen = await new ZenityFileChooser(zenity).ChooseAsync("Select media file", FileFilter.PicturesAndVideos);

        // The echo ends with a newline, so equality also shows that it is stripped.
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void PickImageOrVideo_NoChooserAvailable_FailsWithWhatToInstall()
    {
        var gallery = new DesktopGallery([new ZenityFileChooser("/nowhere/zenity")], _ => { });

        var e = Assert.Throws<MediaUnavailableException>(() => gallery.PickImageOrVideo("Select media file", _ => { }));
        Assert.Equal(DesktopGallery.NoChooserMessage, e.Message);
    }

    public void Dispose() => files.Dispose();
}
