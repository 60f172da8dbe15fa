using Parley.Desktop.Widgets;

namespace Parley.Desktop.Tests.Window;

/// <summary>The clipboard's picture, read as a paste in the window reads it, under a virtual display.</summary>
[Collection(WindowCollection.Name)]
public sealed class PasteWindowTests
{
    [Fact]
    public async Task PictureCommand_NothingThenAPictureCopiedInAnotherProgram_GivesNullThenItsPng()
    {
        using var parley = ParleyWindow.Start();
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        var command = Clipboard.PictureCommand(waylandDisplay: null, parley.Display)!;

        var before = await Clipboard.RunAsync(command);
        parley.CopyPicture();
        var picture = await Clipboard.RunAsync(command);

        Assert.Null(before);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture![..4]);
    }
}
