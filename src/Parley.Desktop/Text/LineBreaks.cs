using System.Text;

namespace Parley.Desktop.Text;

/// <summary>
/// Where a line may break in a paragraph: after spaces, after hyphens and dashes, after a slash
/// that is not part of a number, after a zero width space, and on either side of ideographs and
/// emoji; never before closing punctuation and never inside a grapheme cluster.
/// </summary>
public static class LineBreaks
{
    /// <summary>True at each index before which the line may break (index 0 never).</summary>
    public static bool[] Opportunities(ReadOnlySpan<char> text, ReadOnlySpan<int> clusterLengths)
    {
        var breaks = new bool[text.Length + 1];
        var previous = -1;
        for (var i = 0; i < text.Length; i += clusterLengths[i])
        {
            if (previous >= 0)
            {
                breaks[i] = BreaksBetween(Head(text[previous..]), Head(text[i..]), Last(text[..i].TrimEnd(' ')));
            }
            previous = i;
        }
        return breaks;
    }

    private static int Head(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return -1;
        }
        Rune.DecodeFromUtf16(text, out var rune, out _);
        return rune.Value;
    }

    private static int Last(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return -1;
        }
        Rune.DecodeLastFromUtf16(text, out var rune, out _);
        return rune.Value;
    }

    // Whether a break may fall between the clusters starting with before and after; beforeSpaces is
    // the last character ahead of any spaces before the break.
    private static bool BreaksBetween(int before, int after, int beforeSpaces)
    {
        if (after == ' ' || IsClosing(after) || IsGlue(before) || IsGlue(after))
        {
            return false;
        }
        if (before == ' ')
        {
            return !IsOpening(beforeSpaces);
        }
        return before switch
        {
            '-' or 0x2010 or 0x2012 or 0x2013 or '\t' or 0x200B => !char.IsAsciiDigit((char)after),
            '/' => !char.IsAsciiDigit((char)after) && after != '/',
            _ => (IsIdeographic(before) && !IsOpening(before)) || IsIdeographic(after),
        };
    }

    private static bool IsGlue(int c) => c is 0xA0 or 0x202F or 0x2007 or 0x2060 or 0xFEFF;

    private static bool IsOpening(int c) => c is '(' or '[' or '{' or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0xFF08 or 0x201C or 0x2018 or 0xAB;

    private static bool IsClosing(int c) =>
        c is ')' or ']' or '}' or ',' or '.' or ':' or ';' or '!' or '?' or 0x3001 or 0x3002 or 0x3009 or 0x300B or 0x300D
            or 0x300F or 0x3011 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0x201D or 0x2019 or 0xBB or 0x2026;

    // Han, kana, Hangul syllables, full-width forms and the emoji planes: each may stand on a line by itself.
    private static bool IsIdeographic(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0x1F000 and <= 0x1FAFF) or (>= 0x20000 and <= 0x3FFFD) or (>= 0x2600 and <= 0x27BF);
}
