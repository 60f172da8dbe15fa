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

    public float LineHeight => MathF.Ceiling(Size * 1.25f);
}
