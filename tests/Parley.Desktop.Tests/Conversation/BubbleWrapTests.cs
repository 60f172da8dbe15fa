/*
 * Checks how BubbleLayout.Wrap splits parsed message markup into positioned pieces when the text
 * runs from right to left, measured with a font that needs no window.
 */
using Parley.Desktop.Conversation;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;

namespace Parley.Desktop.Tests.Conversation;

public sealed class BubbleWrapTests
{
    private static readonly Parley.Desktop.Text.UiFont Font = WindowlessFonts.Shared.Regular(Theme.BodyText);

    [Fact]
    public void Wrap_RightToLeftText_IsShapedAWholeLineAtATimeAndStandsRight()
    {
        var pieces = BubbleLayout.Wrap(MessageMarkup.Parse("a longer latin line<br>שלום עולם"), 400, Font);

        Assert.Equal(["a longer latin line", "שלום עולם"], pieces.Select(piece => piece.Text));
        Assert.Equal(0, pieces[0].X);
        // The shorter line is shifted by the difference in width, so its right edge meets that of
        // the wider line.
        Assert.Equal(pieces[0].Width - pieces[1].Width, pieces[1].X, 0.01);
    }

    [Fact]
    public void Wrap_LongArabicParagraph_BreaksIntoLinesWithinTheWidth()
    {
        var text = string.Join(' ', Enumerable.Repeat("مرحبا بالعالم", 12));

        var pieces = BubbleLayout.Wrap(MessageMarkup.Parse(text), 200, Font);

        Assert.True(pieces.Count > 2);
        Assert.All(pieces, piece => Assert.True(piece.Width <= 200.5f, $"{piece.Width} wide"));
        // Joining the pieces with spaces gives back the text, so no word was lost or reordered.
        Assert.Equal(text, string.Join(' ', pieces.Select(piece => piece.Text)));
    }
}
