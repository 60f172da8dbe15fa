using System.Text;
using SkiaSharp;

namespace Parley.Desktop.Text;

/// <summary>
/// Picks the face that draws a grapheme cluster: the bundled text font (or the colour emoji font
/// first for emoji), then the bundled other one, then whatever the system's font matching offers;
/// null when no font has it. Faces found on the system are kept for the library's lifetime.
/// </summary>
public sealed class FontFallback(FontFace regular, FontFace bold, FontFace emoji) : IDisposable
{
    private readonly Dictionary<(int Codepoint, bool Bold), FontFace?> systemByCodepoint = [];
    private readonly Dictionary<(string Family, int Weight), FontFace> systemFaces = [];

    public FontFace Regular { get; } = regular;

    public FontFace Bold { get; } = bold;

    public FontFace Emoji { get; } = emoji;

    public FontFace? FaceFor(ReadOnlySpan<char> cluster, bool bold)
    {
        var text = bold ? Bold : Regular;
        var (first, second) = EmojiPresentation.Wants(cluster) ? (Emoji, text) : (text, Emoji);
        if (Covers(first, cluster))
        {
            return first;
        }
        if (Covers(second, cluster))
        {
            return second;
        }
        return System(cluster, bold) is { } found && Covers(found, cluster) ? found : null;
    }

    public void Dispose()
    {
        foreach (var face in systemFaces.Values)
        {
            face.Dispose();
        }
        systemFaces.Clear();
        systemByCodepoint.Clear();
    }

    private static bool Covers(FontFace face, ReadOnlySpan<char> cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (!IsIgnorable(rune.Value) && !face.Has(rune.Value))
            {
                return false;
            }
        }
        return true;
    }

    // Joiners, selectors and direction marks draw nothing of their own.
    private static bool IsIgnorable(int c) =>
        c is 0xAD or 0x34F or 0x61C or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
            or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or (>= 0xE0100 and <= 0xE01EF);

    private FontFace? System(ReadOnlySpan<char> cluster, bool bold)
    {
        var codepoint = FirstDrawn(cluster);
        if (codepoint < 0)
        {
            return null;
        }
        if (!systemByCodepoint.TryGetValue((codepoint, bold), out var face))
        {
            face = Match(codepoint, bold);
            systemByCodepoint.Add((codepoint, bold), face);
        }
        return face;
    }

    private FontFace? Match(int codepoint, bool bold)
    {
        var weight = bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal;
        var typeface = SKFontManager.Default.MatchCharacter(null, weight, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright, null, codepoint);
        if (typeface is null)
        {
            return null;
        }
        var key = (typeface.FamilyName, typeface.FontWeight);
        if (systemFaces.TryGetValue(key, out var known))
        {
            typeface.Dispose();
            return known;
        }
        var face = FontFace.FromTypeface(FontLibrary.FirstSystemFaceId + systemFaces.Count, typeface);
        systemFaces.Add(key, face);
        return face;
    }

    private static int FirstDrawn(ReadOnlySpan<char> cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (!IsIgnorable(rune.Value))
            {
                return rune.Value;
            }
        }
        return -1;
    }
}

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
