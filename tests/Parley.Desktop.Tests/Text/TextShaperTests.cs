/*
 * Shapes strings of several scripts and checks the resulting line: clusters, glyphs, direction,
 * faces, caret positions and hit testing, then wrapping and the reuse of shaped lines. A test asks
 * the library for a font of one size, calls Shape and reads the line it returns. xUnit builds a
 * new instance for each test case, so each case has its own FontLibrary, which Dispose releases
 * afterwards.
 */
using Parley.Desktop.Text;

namespace Parley.Desktop.Tests.Text;

public sealed class TextShaperTests : IDisposable
{
    private const int Size = 16;
    /// <summary>
    /// 332 characters: 20 up to the first part, 269 for the forty parts and their 39 slashes, 3 for
    /// ?q= and 40 for the run of x, which has no slash to break after.
    /// </summary>
    private static readonly string Url = "https://example.org/" + string.Join("/", Enumerable.Range(0, 40).Select(i => $"part{i}")) + "?q=" + new string('x', 40);

    private readonly FontLibrary fonts = FontLibrary.Bundled();

    public void Dispose() => fonts.Dispose();

    [Fact]
    public void Shape_OnceTheLibraryIsDisposed_IsRefusedInsteadOfReachingItsFaces()
    {
        // A library of its own, because the one in the field is still to be disposed when the test
        // ends.
        var disposed = FontLibrary.Bundled();
        disposed.Dispose();

        Assert.Throws<ObjectDisposedException>(() => disposed.Regular(Size).Shape("Parley"));
    }

    public static TheoryData<string, int, int?, bool, string> Texts => new()
    {
        // text, clusters, glyphs (null: not fixed), right-to-left, the face that draws it
        { "Parley", 6, 6, false, "regular" },
        { "Привет", 6, 6, false, "regular" },
        { "مرحبا بالعالم", 13, 13, true, "regular" },
        { "שלום world", 10, 10, true, "regular" },
        { "नमस्ते", 4, null, false, "system" },
        { "👋🏽", 1, 1, false, "emoji" },
        { "👨‍👩‍👧‍👦", 1, 1, false, "emoji" },
        { "🇺🇦", 1, 1, false, "emoji" },
        { "1️⃣", 1, 1, false, "emoji" },
        { "e\u0301", 1, null, false, "regular" },
        { Url, Url.Length, Url.Length, false, "regular" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Shape_Text_HasItsClustersGlyphsDirectionAndFace(string text, int clusters, int? glyphs, bool rightToLeft, string face)
    {
        var line = fonts.Regular(Size).Shape(text);

        Assert.Equal(clusters, line.Clusters.Length);
        if (glyphs is { } count)
        {
            Assert.Equal(count, line.GlyphCount);
        }
        Assert.Equal(rightToLeft, line.IsRightToLeft);
        Assert.False(line.HasReplacement);
        // A run without a face stands for a replacement box, so the check above has to hold before
        // Face is read as not null.
        Assert.All(line.Runs, run => Assert.Equal(face, FaceName(run.Face!)));
        Assert.True(line.Width > 0);
    }

    [Fact]
    public void Shape_Devanagari_JoinsTheConjunct()
    {
        var line = fonts.Regular(Size).Shape("नमस्ते");

        // Six code points; the half form of s and t fold into fewer glyphs than that.
        Assert.True(line.GlyphCount < 6, $"{line.GlyphCount} glyphs");
    }

    [Fact]
    public void Shape_RightToLeftLine_RunsFromRightToLeft()
    {
        var line = fonts.Regular(Size).Shape("مرحبا بالعالم");

        // Index 5 is the end of the first word. The caret before the first letter stands at the
        // full width, and the one after the last letter at 0.
        Assert.True(line.CaretX(0) > line.CaretX(5));
        Assert.Equal(line.Width, line.CaretX(0), 0.01);
        Assert.Equal(0, line.CaretX(line.Text.Length), 0.01);
    }

    [Fact]
    public void Shape_HebrewThenLatin_PutsTheLatinWordLeftAndKeepsItsOrder()
    {
        var line = fonts.Regular(Size).Shape("שלום world");
        var edges = line.Clusters.ToArray();

        // Clusters are indexed in text order, not screen order: 0 is the first Hebrew letter, 4
        // the space, 5 the w and 9 the d.
        Assert.True(edges[0].Left > edges[5].Left, "the Hebrew word starts at the right");
        Assert.True(edges[5].Left < edges[9].Left, "world reads left to right");
        Assert.True(edges[0].RightToLeft);
        Assert.False(edges[5].RightToLeft);
    }

    [Theory]
    [InlineData("a\u0378b")]
    [InlineData("\U000F0000")]
    public void Shape_CharacterNoFontHas_DrawsOneReplacementBox(string text)
    {
        var line = fonts.Regular(Size).Shape(text);

        // U+F0000 takes two UTF-16 units, yet must give a single glyph, so boxes are counted by
        // code point.
        var boxes = Assert.Single(line.Runs, run => run.Face is null);
        Assert.Single(boxes.Glyphs);
        Assert.True(line.Width > 0);
    }

    [Fact]
    public void IndexAt_ClickOnEitherHalfOfACluster_GivesTheNearerBoundary()
    {
        var line = fonts.Regular(Size).Shape("a👨‍👩‍👧‍👦b");
        // The family is 11 UTF-16 units long (four surrogate pairs and three joiners), so its
        // boundaries are 1 and 12, and no click may give an index between them.
        var family = line.Clusters[1];

        Assert.Equal(1, line.IndexAt(family.Left + 1));
        Assert.Equal(1 + "👨‍👩‍👧‍👦".Length, line.IndexAt(family.Right - 1));
    }

    [Fact]
    public void Wrap_LongUrl_BreaksIntoLinesWithinTheWidthThatRejoinToIt()
    {
        var font = fonts.Regular(Size);

        var lines = TextLayout.Wrap(Url, 200, 100, font);

        Assert.True(lines.Count > 5);
        Assert.Equal(Url, string.Concat(lines));
        Assert.All(lines, line => Assert.True(font.Measure(line) <= 200, line));
        // Lines before the query must end just after a slash; from the question mark on there is
        // none left to break at.
        Assert.All(lines.TakeWhile(line => !line.Contains('?')), line => Assert.EndsWith("/", line));
    }

    [Fact]
    public void Measure_SameTextTwice_ShapesItOnce()
    {
        var font = fonts.Regular(Size);

        var first = font.Shape("Привет 👋🏽");
        var second = font.Shape("Привет 👋🏽");

        // The same instance shows that the line was kept, not shaped again; the bold font must not
        // be handed the regular one's line.
        Assert.Same(first, second);
        Assert.NotSame(first, fonts.Bold(Size).Shape("Привет 👋🏽"));
    }

    private string FaceName(FontFace face) =>
        face == fonts.Fallback.Regular ? "regular" : face == fonts.Fallback.Emoji ? "emoji" : face.Id >= FontLibrary.FirstSystemFaceId ? "system" : "other";
}
