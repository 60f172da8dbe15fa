namespace Parley.Desktop.Text;

/// <summary>Fits text into a box: wrapped at spaces, long words broken, and an ellipsis where it would spill.</summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>The text on one line, cut with an ellipsis when it is wider than <paramref name="maxWidth"/>.</summary>
    public static string Ellipsize(string text, float maxWidth, GlyphAdvances font)
    {
        var singleLine = text.Contains('\n') ? text.Replace('\n', ' ') : text;
        if (font.Measure(singleLine) <= maxWidth)
        {
            return singleLine;
        }
        var room = maxWidth - font.Measure(Ellipsis);
        if (room <= 0)
        {
            return "";
        }
        return singleLine[..font.FittingLength(singleLine, room)].TrimEnd() + Ellipsis;
    }

    /// <summary>
    /// The text in at most <paramref name="maxLines"/> lines no wider than <paramref name="maxWidth"/>;
    /// line feeds start new lines, and the last line ends in an ellipsis when text is left over.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float maxWidth, int maxLines, GlyphAdvances font)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var remaining = paragraph.TrimEnd('\r');
            do
            {
                var length = LineLength(remaining, maxWidth, font);
                lines.Add(remaining[..length].TrimEnd());
                remaining = remaining[length..].TrimStart(' ');
            }
            while (remaining.Length > 0);
        }
        if (lines.Count <= maxLines)
        {
            return lines;
        }
        // What does not fit joins the last line, which then ends in an ellipsis.
        var kept = lines.GetRange(0, Math.Max(maxLines - 1, 0));
        if (maxLines > 0)
        {
            kept.Add(Ellipsize(string.Join(" ", lines.Skip(maxLines - 1)), maxWidth, font));
        }
        return kept;
    }

    // The longest start of the text that fits, ending at a space when there is one; at least one character.
    private static int LineLength(string text, float maxWidth, GlyphAdvances font)
    {
        var fitting = font.FittingLength(text, maxWidth);
        if (fitting >= text.Length)
        {
            return text.Length;
        }
        var space = text.LastIndexOf(' ', fitting);
        if (space > 0)
        {
            return space + 1;
        }
        if (fitting > 0)
        {
            return fitting;
        }
        return char.IsHighSurrogate(text[0]) && text.Length > 1 ? 2 : 1;
    }
}
