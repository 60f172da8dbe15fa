namespace Parley.Desktop.Text;

/// <summary>
/// Fits text into a box: wrapped at the line-break opportunities, a word longer than the line
/// broken between its clusters, and an ellipsis where it would spill. Never splits a cluster.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";
    private const string LeftToRightMark = "\u200E";
    private const string RightToLeftMark = "\u200F";

    public static float Measure(string text, ITextMeasure font)
    {
        var width = 0f;
        foreach (var advance in font.Advances(text))
        {
            width += advance;
        }
        return width;
    }

    /// <summary>The text on one line, cut with an ellipsis when it is wider than <paramref name="maxWidth"/>.</summary>
    public static string Ellipsize(string text, float maxWidth, ITextMeasure font)
    {
        var singleLine = text.Contains('\n') ? text.Replace('\n', ' ') : text;
        var advances = font.Advances(singleLine);
        if (Sum(advances) <= maxWidth)
        {
            return singleLine;
        }
        var room = maxWidth - Measure(Ellipsis, font);
        if (room <= 0)
        {
            return "";
        }
        return singleLine[..FittingLength(singleLine, advances, room)].TrimEnd() + Ellipsis;
    }

    /// <summary>
    /// The text in at most <paramref name="maxLines"/> lines no wider than <paramref name="maxWidth"/>;
    /// line feeds start new lines, and the last line ends in an ellipsis when text is left over.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float maxWidth, int maxLines, ITextMeasure font)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            WrapParagraph(paragraph.TrimEnd('\r'), maxWidth, font, lines);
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

    private static void WrapParagraph(string paragraph, float maxWidth, ITextMeasure font, List<string> lines) =>
        lines.AddRange(ParagraphLines(paragraph, maxWidth, font));

    /// <summary>
    /// The lines of one paragraph (no line feeds) for drawing. Each line is shaped and aligned on its
    /// own by its first strong character, so a line whose own direction differs from its paragraph's
    /// (a right-to-left paragraph that wraps before a Latin word) starts with an invisible mark of
    /// the paragraph's direction.
    /// </summary>
    public static IEnumerable<string> ParagraphLines(string paragraph, float maxWidth, ITextMeasure font)
    {
        var rightToLeft = BidiLevels.IsRightToLeft(paragraph);
        foreach (var (start, length) in LineRanges(paragraph, maxWidth, font))
        {
            var line = paragraph.Substring(start, length);
            yield return start == 0 || line.Length == 0 || BidiLevels.IsRightToLeft(line) == rightToLeft
                ? line
                : (rightToLeft ? RightToLeftMark : LeftToRightMark) + line;
        }
    }

    /// <summary>
    /// Where the lines of one paragraph (no line feeds) start and how long they are, without the
    /// spaces at their ends; always at least one line.
    /// </summary>
    private static IReadOnlyList<(int Start, int Length)> LineRanges(string paragraph, float maxWidth, ITextMeasure font)
    {
        var ranges = new List<(int Start, int Length)>();
        var advances = font.Advances(paragraph);
        var clusters = Graphemes.Lengths(paragraph);
        var breaks = LineBreaks.Opportunities(paragraph, clusters);
        var start = 0;
        do
        {
            var end = LineEnd(paragraph, advances, clusters, breaks, start, maxWidth);
            var trimmed = end;
            while (trimmed > start && char.IsWhiteSpace(paragraph[trimmed - 1]))
            {
                trimmed--;
            }
            ranges.Add((start, trimmed - start));
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ')
            {
                start++;
            }
        }
        while (start < paragraph.Length);
        return ranges;
    }

    // The end of the line that starts at start: the last break opportunity before the text overflows,
    // else the last cluster that fits, and at least one cluster. Spaces may hang past the edge.
    private static int LineEnd(string text, ReadOnlySpan<float> advances, int[] clusters, bool[] breaks, int start, float maxWidth)
    {
        var width = 0f;
        var lastBreak = -1;
        for (var i = start; i < text.Length; i += clusters[i])
        {
            if (i > start && breaks[i])
            {
                lastBreak = i;
            }
            var advance = Sum(advances.Slice(i, clusters[i]));
            if (width + advance > maxWidth && i > start && text[i] != ' ')
            {
                return lastBreak > start ? lastBreak : i;
            }
            width += advance;
        }
        return text.Length;
    }

    // How many chars fit in the width, ending at a cluster boundary.
    private static int FittingLength(string text, ReadOnlySpan<float> advances, float maxWidth)
    {
        var clusters = Graphemes.Lengths(text);
        var width = 0f;
        for (var i = 0; i < text.Length; i += clusters[i])
        {
            width += Sum(advances.Slice(i, clusters[i]));
            if (width > maxWidth)
            {
                return i;
            }
        }
        return text.Length;
    }

    private static float Sum(ReadOnlySpan<float> advances)
    {
        var sum = 0f;
        foreach (var advance in advances)
        {
            sum += advance;
        }
        return sum;
    }
}
