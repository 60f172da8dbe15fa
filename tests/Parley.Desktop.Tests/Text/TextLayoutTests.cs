using Parley.Desktop.Text;

namespace Parley.Desktop.Tests.Text;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide, so widths read as character counts.
    private static readonly GlyphAdvances Font = new(new Dictionary<int, float>(), 10);

    [Theory]
    [InlineData("short", 100, "short")]
    [InlineData("exactly ten", 110, "exactly ten")]
    [InlineData("a long contact name", 100, "a long co…")]
    [InlineData("two\nlines", 100, "two lines")]
    [InlineData("anything", 5, "")]
    public void Ellipsize_TextAndWidth_FitsOnOneLine(string text, float width, string expected)
    {
        var line = TextLayout.Ellipsize(text, width, Font);

        Assert.Equal(expected, line);
        Assert.True(Font.Measure(line) <= width);
    }

    [Fact]
    public void Wrap_Words_BreaksAtSpacesWithinWidth()
    {
        var lines = TextLayout.Wrap("the quick brown fox jumps", 100, 10, Font);

        Assert.Equal(["the quick", "brown fox", "jumps"], lines);
    }

    [Fact]
    public void Wrap_WordLongerThanLine_BreaksInsideTheWord()
    {
        var lines = TextLayout.Wrap("abcdefghijklmnop", 50, 10, Font);

        Assert.Equal(["abcde", "fghij", "klmno", "p"], lines);
    }

    [Fact]
    public void Wrap_MoreLinesThanAllowed_LastLineEndsInEllipsis()
    {
        var lines = TextLayout.Wrap("one two three four five six seven", 100, 2, Font);

        Assert.Equal(2, lines.Count);
        Assert.Equal("one two", lines[0]);
        Assert.EndsWith(TextLayout.Ellipsis, lines[1]);
        Assert.All(lines, line => Assert.True(Font.Measure(line) <= 100));
    }

    [Fact]
    public void Wrap_LineFeeds_StartNewLinesAndKeepEmptyOnes()
    {
        var lines = TextLayout.Wrap("first\n\nthird", 200, 10, Font);

        Assert.Equal(["first", "", "third"], lines);
    }

    [Fact]
    public void FittingLength_SurrogatePair_IsNeverSplit()
    {
        var text = "a\U0001F600b";

        Assert.Equal(1, Font.FittingLength(text, 15));
        Assert.Equal(3, Font.FittingLength(text, 20));
    }
}
