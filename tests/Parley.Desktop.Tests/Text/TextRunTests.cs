/*
 * Checks where TextRun places lines of left-to-right, right-to-left and mixed text. Expected
 * positions come from each run's own width, measured with the shared windowless font, so the tests
 * hold no fixed glyph widths.
 */
using Parley.Desktop.Drawing;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Text;

public sealed class TextRunTests
{
    private const float X = 10;
    private const float Width = 300;

    private readonly Parley.Desktop.Text.UiFont font = WindowlessFonts.Shared.Regular(16);

    [Theory]
    [InlineData("Привет мир", false)]
    [InlineData("مرحبا بالعالم", true)]
    [InlineData("שלום world", true)]
    [InlineData("world שלום", false)]
    public void Line_FirstStrongCharacter_DecidesTheSideTheLineStandsOn(string text, bool atRight)
    {
        var run = TextRun.Line(font, text, X, 0, Width, Color.White);

        // A right-hand line is rounded to a whole pixel: a width of 80.4 gives 310 - 80.4 = 229.6,
        // so 230.
        var expectedX = atRight ? MathF.Round(X + Width - run.Width) : X;
        Assert.Equal(expectedX, run.Position.X);
    }

    [Fact]
    public void Wrapped_RightToLeftParagraph_AlignsEveryLineRight()
    {
        var runs = TextRun.Wrapped(font, "مرحبا بالعالم مرحبا بالعالم مرحبا بالعالم", new Rectangle(X, 0, 120, 400), 10, Color.White);

        // Without a second line the check below would say nothing about wrapping.
        Assert.True(runs.Count > 1);
        // Runs start on whole pixels, so a line may end up to a pixel short of the edge.
        Assert.All(runs, run => Assert.InRange(run.Position.X + run.Width, X + 119, X + 120.5f));
    }

    [Theory]
    [InlineData("שלום עולם hello world again and again", true)]
    [InlineData("hello world שלום עולם שלום עולם שלום", false)]
    public void Wrapped_LineInTheOtherDirection_KeepsItsParagraphsSideAndWidth(string text, bool atRight)
    {
        // At 90 pixels some lines hold only words of the other direction; they must still stand on
        // the side the paragraph's first word decides.
        var runs = TextRun.Wrapped(font, text, new Rectangle(X, 0, 90, 400), 10, Color.White);

        Assert.True(runs.Count > 2);
        foreach (var run in runs)
        {
            // A run's text may begin with an invisible direction mark, which must not add to its
            // width.
            var visible = run.Text.TrimStart('\u200E', '\u200F');
            Assert.Equal(font.Measure(visible), run.Width, 0.01f);
            Assert.Equal(atRight ? MathF.Round(X + 90 - run.Width) : X, run.Position.X);
        }
    }
}
