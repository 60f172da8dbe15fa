using Parley.Desktop.Drawing;
using Raylib_cs;

namespace Parley.Desktop.Text;

/// <summary>
/// The text face at one weight and pixel size (ascent plus descent): measures and fits text
/// through the shaped-line cache without a window, and draws it through the glyph atlas. Main
/// thread only for drawing.
/// </summary>
public sealed class UiFont : ITextMeasure
{
    private readonly FontLibrary library;
    private readonly bool bold;

    internal UiFont(FontLibrary library, bool bold, int size)
    {
        this.library = library;
        this.bold = bold;
        Size = size;
        EmSize = size * library.EmPerPixel;
        Ascent = library.AscentPerEm * EmSize;
    }

    public int Size { get; }

    /// <summary>Pixels per em, as the shaper and the rasteriser take it.</summary>
    public float EmSize { get; }

    /// <summary>From the top of a line to its baseline.</summary>
    public float Ascent { get; }

    public float LineHeight => MathF.Ceiling(Size * 1.25f);

    /// <summary>The text shaped on one line (line feeds are not broken).</summary>
    public ShapedLine Shape(string text) =>
        library.Lines.GetOrAdd(new ShapedLineCache.Key(text, bold, Size, ShapedLineCache.Unfitted), this, static (key, font) => font.library.Shaper.Shape(key.Text, font.bold, font.EmSize));

    /// <summary>The text on one line, cut with an ellipsis to the width.</summary>
    public ShapedLine Fitted(string text, float maxWidth) =>
        library.Lines.GetOrAdd(new ShapedLineCache.Key(text, bold, Size, maxWidth), this, static (key, font) => font.Shape(TextLayout.Ellipsize(key.Text, key.FittedWidth, font)));

    public ReadOnlySpan<float> Advances(string text) => Shape(text).Advances;

    public float Measure(string text) => Shape(text).Width;

    /// <summary>The text with its top-left at (x, y).</summary>
    public void Draw(QuadBatch quads, string text, float x, float y, Color color) =>
        library.Atlas.Draw(quads, Shape(text), this, MathF.Round(x), MathF.Round(y + Ascent), color);
}
