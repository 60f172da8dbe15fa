using System.Text;

namespace Parley.Desktop.Text;

/// <summary>
/// How far each glyph of one loaded font size moves the pen, so that text is measured without a
/// native call. Characters the font lacks are drawn as its fallback glyph and measured as one.
/// </summary>
public sealed class GlyphAdvances(IReadOnlyDictionary<int, float> advances, float fallbackAdvance)
{
    public float Measure(ReadOnlySpan<char> text)
    {
        var width = 0f;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            width += advances.TryGetValue(rune.Value, out var advance) ? advance : fallbackAdvance;
            text = text[used..];
        }
        return width;
    }

    /// <summary>How many chars of <paramref name="text"/> fit in <paramref name="maxWidth"/>, never splitting a surrogate pair.</summary>
    public int FittingLength(ReadOnlySpan<char> text, float maxWidth)
    {
        var width = 0f;
        var length = 0;
        while (length < text.Length)
        {
            Rune.DecodeFromUtf16(text[length..], out var rune, out var used);
            width += advances.TryGetValue(rune.Value, out var advance) ? advance : fallbackAdvance;
            if (width > maxWidth)
            {
                break;
            }
            length += used;
        }
        return length;
    }
}
