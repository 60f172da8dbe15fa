namespace Parley.Desktop.Text;

/// <summary>Whether a cluster asks to be drawn as a colour emoji rather than as a text symbol.</summary>
public static class EmojiPresentation
{
    public static bool Wants(ReadOnlySpan<char> cluster)
    {
        var first = true;
        foreach (var rune in cluster.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == 0xFE0E)
            {
                return false;
            }
            if (c is 0xFE0F or 0x20E3 or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0x1F1E6 and <= 0x1F1FF) || (first && ByDefault(c)))
            {
                return true;
            }
            first = false;
        }
        return false;
    }

    // Pictographs shown as emoji without a selector: the supplementary emoji blocks and the older
    // symbols that have emoji presentation by default.
    private static bool ByDefault(int c) =>
        c is (>= 0x1F000 and <= 0x1FAFF) or 0x231A or 0x231B or (>= 0x23E9 and <= 0x23EC) or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE
            or 0x2614 or 0x2615 or (>= 0x2648 and <= 0x2653) or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB or 0x26BD or 0x26BE
            or 0x26C4 or 0x26C5 or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5 or 0x26FA or 0x26FD or 0x2705
            or 0x270A or 0x270B or 0x2728 or 0x274C or 0x274E or (>= 0x2753 and <= 0x2755) or 0x2757 or (>= 0x2795 and <= 0x2797)
            or 0x27B0 or 0x27BF or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55;
}
