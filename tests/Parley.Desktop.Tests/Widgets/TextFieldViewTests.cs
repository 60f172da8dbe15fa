/*
 * Paints a text field into a recording canvas and checks that its text is clipped only when it is
 * too wide for the box.
 */
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Tests.Widgets;

public sealed class TextFieldViewTests
{
    private static readonly Rectangle Box = new(10, 10, 200, 40);

    [Theory]
    [InlineData("short", false)]
    [InlineData("a text far too long for a field two hundred pixels wide", true)]
    public void Paint_Text_ClippedOnlyWhenWiderThanTheField(string text, bool clipped)
    {
        var field = new TextField("Search") { Text = text };
        var view = new TextFieldView(field);
        var harness = new ViewHarness(ui => view.Paint(ui, Box, focused: false));

        harness.Frame();

        Assert.Equal(clipped, harness.Canvas.Text(text).Clip is not null);
        // A depth of 0 after the frame shows that each clip begun was also ended, so none reaches
        // what is drawn next.
        Assert.Equal(0, harness.Canvas.ClipDepth);
    }
}
