using System.Numerics;
using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>A line of text placed by a layout, already fitted to its room: painted as it stands.</summary>
public readonly record struct TextRun(UiFont Font, string Text, Vector2 Position, Color Colour)
{
    public float Width => Font.Measure(Text);

    /// <summary>
    /// One line cut with an ellipsis to <paramref name="maxWidth"/>, its top at y; it starts at x, or
    /// ends at x + maxWidth when its first strong character is right-to-left.
    /// </summary>
    public static TextRun Line(UiFont font, string text, float x, float y, float maxWidth, Color colour)
    {
        var line = font.Fitted(text, maxWidth);
        return new(font, line.Text, Pixel(line.IsRightToLeft ? x + maxWidth - line.Width : x, y), colour);
    }

    /// <summary>One line cut to <paramref name="maxWidth"/> and centred on <paramref name="centreX"/>.</summary>
    public static TextRun Centred(UiFont font, string text, float centreX, float y, float maxWidth, Color colour)
    {
        var line = font.Fitted(text, maxWidth);
        return new(font, line.Text, Pixel(centreX - (line.Width / 2), y), colour);
    }

    /// <summary>Lines already fitted to <paramref name="width"/>, one under the other from <paramref name="y"/>; right-to-left ones align right.</summary>
    public static IReadOnlyList<TextRun> Lines(UiFont font, IReadOnlyList<string> lines, float x, float y, float width, Color colour, bool centred = false)
    {
        var runs = new TextRun[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            var line = font.Shape(lines[i]);
            var lineX = centred ? x + ((width - line.Width) / 2) : line.IsRightToLeft ? x + width - line.Width : x;
            runs[i] = new(font, lines[i], Pixel(lineX, y + (i * font.LineHeight)), colour);
        }
        return runs;
    }

    /// <summary>The text wrapped into the box, in at most <paramref name="maxLines"/> lines (fewer when the box is lower).</summary>
    public static IReadOnlyList<TextRun> Wrapped(UiFont font, string text, Rectangle box, int maxLines, Color colour, bool centred = false)
    {
        var lines = TextLayout.Wrap(text, box.Width, Math.Min(maxLines, Math.Max(1, (int)(box.Height / font.LineHeight))), font);
        return Lines(font, lines, box.X, box.Y, box.Width, colour, centred);
    }

    /// <summary>How far below its first line a block of runs ends.</summary>
    public static float Height(IReadOnlyList<TextRun> runs) => runs.Count == 0 ? 0 : runs.Count * runs[0].Font.LineHeight;

    // Glyphs land on whole pixels, so they stay crisp.
    private static Vector2 Pixel(float x, float y) => new(MathF.Round(x), MathF.Round(y));
}

public static class CanvasText
{
    public static void Text(this ICanvas canvas, TextRun run) => canvas.Text(run.Font, run.Text, run.Position, run.Colour);

    public static void Text(this ICanvas canvas, IEnumerable<TextRun> runs)
    {
        foreach (var run in runs)
        {
            canvas.Text(run);
        }
    }
}
