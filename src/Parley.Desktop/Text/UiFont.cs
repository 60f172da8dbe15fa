using System.Numerics;
using Raylib_cs;

namespace Parley.Desktop.Text;

/// <summary>One font loaded at one pixel size: drawn at that size, so glyphs stay crisp. Main thread only.</summary>
public sealed class UiFont(Font font, GlyphAdvances advances)
{
    public Font Font { get; } = font;

    public GlyphAdvances Advances { get; } = advances;

    public int Size => Font.BaseSize;

    public float Measure(string text) => Advances.Measure(text);

    public void Draw(string text, float x, float y, Color color) =>
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(x), MathF.Round(y)), Size, 0, color);

    /// <summary>One line cut with an ellipsis to the width, drawn with its top at <paramref name="y"/>.</summary>
    public void DrawLine(string text, float x, float y, float maxWidth, Color color) =>
        Draw(TextLayout.Ellipsize(text, maxWidth, Advances), x, y, color);

    /// <summary>One line centred horizontally in a box of the width.</summary>
    public void DrawCentred(string text, float centreX, float y, float maxWidth, Color color)
    {
        var line = TextLayout.Ellipsize(text, maxWidth, Advances);
        Draw(line, centreX - (Measure(line) / 2), y, color);
    }

    /// <summary>Wrapped text in at most <paramref name="maxLines"/> lines; returns the height used.</summary>
    public float DrawWrapped(string text, Rectangle box, int maxLines, Color color, bool centred = false)
    {
        var lines = TextLayout.Wrap(text, box.Width, Math.Min(maxLines, Math.Max(1, (int)(box.Height / LineHeight))), Advances);
        return DrawLines(lines, box.X, box.Y, box.Width, color, centred);
    }

    /// <summary>Lines already fitted to the width, one under the other from <paramref name="y"/>; returns the height used.</summary>
    public float DrawLines(IReadOnlyList<string> lines, float x, float y, float width, Color color, bool centred = false)
    {
        var lineHeight = LineHeight;
        for (var i = 0; i < lines.Count; i++)
        {
            var lineX = centred ? x + ((width - Measure(lines[i])) / 2) : x;
            Draw(lines[i], lineX, y + (i * lineHeight), color);
        }
        return lines.Count * lineHeight;
    }

    public float LineHeight => MathF.Ceiling(Size * 1.25f);
}
