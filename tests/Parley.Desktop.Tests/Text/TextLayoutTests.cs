/*
 * Checks how TextLayout shortens and wraps text, using a fake measure in place of a font. With ten
 * pixels per cluster, each expected result can be worked out by counting clusters against the
 * width.
 */
using Parley.Desktop.Text;

namespace Parley.Desktop.Tests.Text;

public sealed class TextLayoutTests
{
    // Every grapheme cluster is 10 pixels wide, so widths read as cluster counts.
    private static readonly FixedWidth Font = new();

    /// <summary>
    /// A width of 100 holds ten clusters, so the long name keeps nine and the ellipsis takes the
    /// tenth. A width of 5 cannot hold even the ellipsis, which leaves an empty string.
    /// </summary>
    [Theory]
    [InlineData("short", 100, "short")]
    [InlineData("exactly ten", 110, "exactly ten")]
    [InlineData("a long contact name", 100, "a long co…")]
    [InlineData("two\nlines", 100, "two lines")]
    [InlineData("anything", 5, "")]
    [InlineData("👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦", 30, "👨‍👩‍👧‍👦👨‍👩‍👧‍👦…")]
    public void Ellipsize_TextAndWidth_FitsOnOneLine(string text, float width, string expected)
    {
        var line = TextLayout.Ellipsize(text, width, Font);

        Assert.Equal(expected, line);
        Assert.True(TextLayout.Measure(line, Font) <= width);
    }

    /// <summary>
    /// Spaces at a break are dropped, while hyphens and slashes stay at the end of their line.
    /// Between digits they are no break: "1-2 of" fills 60 exactly and "3/4" stays whole. A word
    /// wider than the line is cut between clusters.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox jumps", 100, new[] { "the quick", "brown fox", "jumps" })]
    [InlineData("abcdefghijklmnop", 50, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("well-known self-made", 80, new[] { "well-", "known", "self-", "made" })]
    [InlineData("https://example.org/a/b/c", 120, new[] { "https://", "example.org/", "a/b/c" })]
    [InlineData("(see this)", 50, new[] { "(see", "this)" })]
    [InlineData("漢字かな交じり", 30, new[] { "漢字か", "な交じ", "り" })]
    [InlineData("e\u0301e\u0301e\u0301", 20, new[] { "e\u0301e\u0301", "e\u0301" })]
    [InlineData("👋🏽👋🏽👋🏽", 10, new[] { "👋🏽", "👋🏽", "👋🏽" })]
    [InlineData("price 1-2 of 3/4", 60, new[] { "price", "1-2 of", "3/4" })]
    public void Wrap_TextAtWidth_BreaksAtOpportunitiesAndNeverInsideACluster(string text, float width, string[] expected)
    {
        var lines = TextLayout.Wrap(text, width, 10, Font);

        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Wrap_MoreLinesThanAllowed_LastLineEndsInEllipsis()
    {
        // "one two three" would need 130 pixels, so the first line stops after "one two" and the
        // second must absorb the rest.
        var lines = TextLayout.Wrap("one two three four five six seven", 100, 2, Font);

        Assert.Equal(2, lines.Count);
        Assert.Equal("one two", lines[0]);
        Assert.EndsWith(TextLayout.Ellipsis, lines[1]);
        Assert.All(lines, line => Assert.True(TextLayout.Measure(line, Font) <= 100));
    }

    [Fact]
    public void Wrap_LineFeeds_StartNewLinesAndKeepEmptyOnes()
    {
        var lines = TextLayout.Wrap("first\n\nthird", 200, 10, Font);

        Assert.Equal(["first", "", "third"], lines);
    }

    private sealed class FixedWidth : ITextMeasure
    {
        /// <summary>
        /// Entries with length zero advance by nothing, so a cluster of several chars still adds up
        /// to ten pixels.
        /// </summary>
        public ReadOnlySpan<float> Advances(string text) =>
            Graphemes.Lengths(text).Select(length => length > 0 ? 10f : 0f).ToArray();
    }
}
