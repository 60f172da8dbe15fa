/*
 * Tests coverage rune by rune: FaceFor tries the two bundled faces, then System looks up a face by
 * the cluster's first visible rune, and Match asks Skia only when that rune and weight are new.
 * One dictionary remembers answers, the other owns the system faces, so many codepoints can share
 * one face. Dispose releases only those; the bundled faces are left to FontLibrary, which disposes
 * them afterwards.
 */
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
    /// <summary>
    /// A null value records that the system had no match, so the search is not repeated. Other
    /// values point at faces owned by systemFaces.
    /// </summary>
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
        // The system match considered one codepoint only, so the whole cluster is checked again: a
        // face with the base letter but not its combining mark gives null.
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

    /// <summary>
    /// A cluster made only of ignorable runes passes with whichever face is tried first.
    /// </summary>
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
        // Keyed by the weight Skia returned, which can differ from the one requested.
        var key = (typeface.FamilyName, typeface.FontWeight);
        if (systemFaces.TryGetValue(key, out var known))
        {
            typeface.Dispose();
            return known;
        }
        // Ids run 3, 4, 5 as faces are added; none is removed singly, so the count never repeats
        // an id the glyph atlas keys on.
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
