using System.Text;

namespace Parley.Desktop.Text;

/// <summary>
/// The bidirectional embedding level of every UTF-16 unit of one paragraph without explicit
/// embeddings: the paragraph direction from its first strong character, then the weak, neutral
/// and implicit rules, and the visual order of level runs.
/// </summary>
public static class BidiLevels
{
    /// <summary>True when the first strong character of the text is right-to-left.</summary>
    public static bool IsRightToLeft(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            switch (BidiClass.Of(rune.Value))
            {
                case BidiType.L:
                    return false;
                case BidiType.R or BidiType.AL:
                    return true;
            }
            text = text[used..];
        }
        return false;
    }

    /// <summary>The levels of the text's units at the paragraph level 0 (left-to-right) or 1 (right-to-left).</summary>
    public static byte[] Resolve(ReadOnlySpan<char> text, int paragraphLevel)
    {
        var types = Classify(text);
        var sos = paragraphLevel == 1 ? BidiType.R : BidiType.L;
        ResolveWeak(types, sos);
        ResolveNeutral(types, sos);
        var levels = new byte[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            levels[i] = Implicit(types[i], paragraphLevel);
        }
        ResetTrailingWhitespace(text, levels, paragraphLevel);
        return levels;
    }

    /// <summary>The visual order of runs given each run's level, left to right: the higher levels reversed first.</summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        var order = Enumerable.Range(0, runLevels.Count).ToArray();
        if (order.Length == 0)
        {
            return order;
        }
        var highest = runLevels.Max();
        var lowestOdd = runLevels.Where(level => level % 2 == 1).DefaultIfEmpty((byte)(highest + 1)).Min();
        for (var level = highest; level >= lowestOdd; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (runLevels[order[i]] < level)
                {
                    continue;
                }
                var end = i;
                while (end + 1 < order.Length && runLevels[order[end + 1]] >= level)
                {
                    end++;
                }
                Array.Reverse(order, i, end - i + 1);
                i = end;
            }
        }
        return order;
    }

    private static BidiType[] Classify(ReadOnlySpan<char> text)
    {
        var types = new BidiType[text.Length];
        for (var i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            var type = BidiClass.Of(rune.Value);
            // Boundary neutrals (joiners, selectors) take the direction around them like other neutrals.
            types.AsSpan(i, used).Fill(type == BidiType.BN ? BidiType.ON : type);
            i += used;
        }
        return types;
    }

    private static void ResolveWeak(BidiType[] t, BidiType sos)
    {
        // A mark takes the type of what it is on; European digits after Arabic letters are Arabic.
        var lastStrong = sos;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiType.NSM)
            {
                t[i] = i == 0 ? sos : t[i - 1];
            }
            if (t[i] is BidiType.L or BidiType.R or BidiType.AL)
            {
                lastStrong = t[i];
            }
            else if (t[i] == BidiType.EN && lastStrong == BidiType.AL)
            {
                t[i] = BidiType.AN;
            }
        }
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiType.AL)
            {
                t[i] = BidiType.R;
            }
        }
        // One separator between two numbers of a kind joins them.
        for (var i = 1; i + 1 < t.Length; i++)
        {
            var (before, after) = (t[i - 1], t[i + 1]);
            if (before == after && ((t[i] == BidiType.ES && before == BidiType.EN) || (t[i] == BidiType.CS && before is BidiType.EN or BidiType.AN)))
            {
                t[i] = before;
            }
        }
        ResolveTerminators(t);
        lastStrong = sos;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiType.ES or BidiType.ET or BidiType.CS)
            {
                t[i] = BidiType.ON;
            }
            if (t[i] is BidiType.L or BidiType.R)
            {
                lastStrong = t[i];
            }
            else if (t[i] == BidiType.EN && lastStrong == BidiType.L)
            {
                t[i] = BidiType.L;
            }
        }
    }

    // Terminators (currency, percent, degree) next to European digits belong to the number.
    private static void ResolveTerminators(BidiType[] t)
    {
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiType.ET)
            {
                continue;
            }
            var end = i;
            while (end < t.Length && t[end] == BidiType.ET)
            {
                end++;
            }
            if ((i > 0 && t[i - 1] == BidiType.EN) || (end < t.Length && t[end] == BidiType.EN))
            {
                t.AsSpan(i, end - i).Fill(BidiType.EN);
            }
            i = end - 1;
        }
    }

    // Neutrals between two strong types of one direction take it; others take the paragraph's.
    private static void ResolveNeutral(BidiType[] t, BidiType sos)
    {
        for (var i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i]))
            {
                continue;
            }
            var end = i;
            while (end < t.Length && IsNeutral(t[end]))
            {
                end++;
            }
            var before = i == 0 ? sos : Strong(t[i - 1]);
            var after = end == t.Length ? sos : Strong(t[end]);
            t.AsSpan(i, end - i).Fill(before == after ? before : sos);
            i = end - 1;
        }
    }

    private static bool IsNeutral(BidiType type) => type is BidiType.B or BidiType.S or BidiType.WS or BidiType.ON;

    private static BidiType Strong(BidiType type) => type is BidiType.EN or BidiType.AN ? BidiType.R : type;

    private static byte Implicit(BidiType type, int paragraphLevel) => (paragraphLevel, type) switch
    {
        (0, BidiType.R) => 1,
        (0, BidiType.AN or BidiType.EN) => 2,
        (1, BidiType.L or BidiType.EN or BidiType.AN) => 2,
        _ => (byte)paragraphLevel,
    };

    // Whitespace at the end of the line, and tabs, sit at the paragraph level.
    private static void ResetTrailingWhitespace(ReadOnlySpan<char> text, byte[] levels, int paragraphLevel)
    {
        for (var i = text.Length - 1; i >= 0 && char.IsWhiteSpace(text[i]); i--)
        {
            levels[i] = (byte)paragraphLevel;
        }
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\t')
            {
                levels[i] = (byte)paragraphLevel;
            }
        }
    }
}
