/*
 * Checks that an open picture viewer fills the whole window before painting anything else, and
 * that a click near the window's corner closes it. The harness's default pictures never arrive, so
 * the viewer stays at its loading text.
 */
using Parley.Desktop.Conversation;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Pictures;

public sealed class PictureViewerTests
{
    private static readonly Rectangle Window = new(0, 0, 1000, 700);

    private readonly ViewHarness harness = new(ui => PictureMessage.DrawViewer(ui, Window));

    [Fact]
    public void DrawViewer_Open_CoversTheWholeWindowUntilAClickOutsideThePicture()
    {
        harness.Ui.Viewer.Open("http://127.0.0.1/media/chat/a_b/p.jpg?session=s");
        harness.Frame();

        var scrim = harness.Canvas.Painted.First();
        Assert.Equal((PaintKind.Fill, Window), (scrim.Kind, scrim.Box));
        Assert.Equal(Window.Width / 2, harness.Canvas.Text("Loading picture…").Centre.X, 1.0);

        harness.Click(new System.Numerics.Vector2(30, 30));

        Assert.False(harness.Ui.Viewer.IsOpen);
        // Click ends with a frame drawn after the release, so the canvas already shows the closed
        // viewer.
        Assert.Empty(harness.Canvas.Painted);
    }
}
