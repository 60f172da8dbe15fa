using System.Globalization;

namespace Parley.Desktop.Text;

/// <summary>
/// Grapheme cluster boundaries (what a reader sees as one character: an emoji sequence, a letter
/// with its marks), so that carets, deletion and line breaks never split one.
/// </summary>
public static class Graphemes
{
    /// <summary>The boundary after the cluster that starts at <paramref name="index"/>, itself a boundary.</summary>
    public static int Next(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    /// <summary>The boundary before <paramref name="index"/>: the start of the cluster that ends at or holds it.</summary>
    public static int Previous(string text, int index)
    {
        var start = 0;
        while (start < text.Length)
        {
            var next = start + StringInfo.GetNextTextElementLength(text, start);
            if (next >= index)
            {
                return start;
            }
            start = next;
        }
        return start;
    }

    /// <summary>For each UTF-16 unit, the length of the cluster starting there, or 0 inside a cluster.</summary>
    public static int[] Lengths(ReadOnlySpan<char> text)
    {
        var lengths = new int[text.Length];
        for (var i = 0; i < text.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(text[i..]);
            lengths[i] = length;
            i += length;
        }
        return lengths;
    }
}
