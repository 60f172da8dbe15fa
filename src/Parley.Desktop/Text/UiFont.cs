using Raylib_cs;

namespace Parley.Desktop.Text;

/// <summary>
/// The text face at one weight and pixel size (ascent plus descent): measures and fits text
/// through the shaped-line cache without a window, and draws it through the glyph atlas. Lines
/// whose first strong character is right-to-left align right in their box. Main thread only for drawing.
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
        library.Lines.GetOrAdd(new ShapedLineCache.Key(text, bold, Size, ShapedLineCache.Unfitted), key => library.Shaper.Shape(key.Text, bold, EmSize));

    /// <summary>The text on one line, cut with an ellipsis to the width.</summary>
    public ShapedLine Fitted(string text, float maxWidth) =>
        library.Lines.GetOrAdd(new ShapedLineCache.Key(text, bold, Size, maxWidth), key => Shape(TextLayout.Ellipsize(key.Text, maxWidth, this)));

    public ReadOnlySpan<float> Advances(string text) => Shape(text).Advances;

    public float Measure(string text) => Shape(text).Width;

    /// <summary>The text with its top-left at (x, y).</summary>
    public void Draw(string text, float x, float y, Color color) => Draw(Shape(text), x, y, color);

    public void Draw(ShapedLine line, float x, float y, Color color) =>
        library.Atlas.Draw(line, this, MathF.Round(x), MathF.Round(y + Ascent), color);

    /// <summary>One line cut with an ellipsis to the width, drawn with its top at <paramref name="y"/>.</summary>
    public void DrawLine(string text, float x, float y, float maxWidth, Color color)
    {
        var line = Fitted(text, maxWidth);
        Draw(line, line.IsRightToLeft ? x + maxWidth - line.Width : x, y, color);
    }

    /// <summary>One line centred horizontally in a box of the width.</summary>
    public void DrawCentred(string text, float centreX, float y, float maxWidth, Color color)
    {
        var line = Fitted(text, maxWidth);
        Draw(line, centreX - (line.Width / 2), y, color);
    }

    /// <summary>Wrapped text in at most <paramref name="maxLines"/> lines; returns the height used.</summary>
    public float DrawWrapped(string text, Rectangle box, int maxLines, Color color, bool centred = false)
    {
        var lines = TextLayout.Wrap(text, box.Width, Math.Min(maxLines, Math.Max(1, (int)(box.Height / LineHeight))), this);
        return DrawLines(lines, box.X, box.Y, box.Width, color, centred);
    }

    /// <summary>Lines already fitted to the width, one under the other from <paramref name="y"/>; returns the height used.</summary>
    public float DrawLines(IReadOnlyList<string> lines, float x, float y, float width, Color color, bool centred = false)
    {
        var lineHeight = LineHeight;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = Shape(lines[i]);
            var lineX = centred ? x + ((width - line.Width) / 2) : line.IsRightToLeft ? x + width - line.Width : x;
            Draw(line, lineX, y + (i * lineHeight), color);
        }
        return lines.Count * lineHeight;
    }
}
