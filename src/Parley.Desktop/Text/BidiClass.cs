/*
 * Maps one code point to the type that BidiLevels builds its levels from. Of tries three sources
 * in turn: a table for ASCII, explicit ranges, then the Unicode general category. The order
 * matters, because the category alone cannot tell a Hebrew letter from a Latin one. There is no
 * shared mutable state, so calls are independent.
 */
using System.Globalization;

namespace Parley.Desktop.Text;

/// <summary>The bidirectional character types the line layout tells apart.</summary>
public enum BidiType : byte
{
    L,
    R,
    /// <summary>
    /// Separate from R because European digits after it become AN; BidiLevels then turns it into R.
    /// </summary>
    AL,
    EN,
    ES,
    ET,
    AN,
    CS,
    /// <summary>
    /// BidiLevels replaces it with the type of the unit before it, or the paragraph's direction at
    /// the start.
    /// </summary>
    NSM,
    BN,
    B,
    S,
    WS,
    ON,
}

/// <summary>
/// The bidirectional type of a code point: the right-to-left blocks and the digits and separators
/// by range, everything else by its general category. Embedding and isolate controls count as
/// boundary neutrals, since the text the app shows does not carry them.
/// </summary>
public static class BidiClass
{
    // ASCII 0x00–0x7F, one letter per code point.
    private const string Ascii =
        "BBBBBBBBBSBSWBBBBBBBBBBBBBBBBBBS" +
        "WOOEEEOOOOOPCPCCNNNNNNNNNNCOOOOO" +
        "OLLLLLLLLLLLLLLLLLLLLLLLLLLOOOOO" +
        "OLLLLLLLLLLLLLLLLLLLLLLLLLLOOOOB";

    /// <summary>
    /// Expects 0 to 0x10FFFF, as a Rune's value is; a negative number would index outside the ASCII
    /// table.
    /// </summary>
    public static BidiType Of(int codepoint)
    {
        if (codepoint < 0x80)
        {
            return FromAscii(codepoint);
        }
        if (Ranged(codepoint) is { } ranged)
        {
            return ranged;
        }
        return ByCategory(CharUnicodeInfo.GetUnicodeCategory(codepoint));
    }

    /// <summary>
    /// The table's letters are its own codes, not the enum's names: 'N' stands for EN and 'P' for
    /// ES. 'B' covers two types, so the last arm looks at the code point again: 0x0A gives B, 0x00
    /// gives BN.
    /// </summary>
    private static BidiType FromAscii(int codepoint) => Ascii[codepoint] switch
    {
        'L' => BidiType.L,
        'N' => BidiType.EN,
        'P' => BidiType.ES,
        'E' => BidiType.ET,
        'C' => BidiType.CS,
        'W' => BidiType.WS,
        'S' => BidiType.S,
        'O' => BidiType.ON,
        // Control characters: line feed, carriage return and the separators 0x1C–0x1E end paragraphs.
        _ => codepoint is 0x0A or 0x0D or (>= 0x1C and <= 0x1E) ? BidiType.B : BidiType.BN,
    };

    /// <summary>
    /// The first matching arm wins, so single characters and digits must stay above the blocks that
    /// contain them. 0x0661 is AN and 0x06F5 is EN, though both lie within 0x0600–0x07BF, whose
    /// remaining characters become NSM or AL. Null leaves the choice to the category.
    /// </summary>
    private static BidiType? Ranged(int c) => c switch
    {
        0x85 => BidiType.B,
        0xA0 => BidiType.CS,
        0xAD => BidiType.BN,
        (>= 0xA2 and <= 0xA5) or 0xB0 or 0xB1 => BidiType.ET,
        0xB2 or 0xB3 or 0xB9 => BidiType.EN,
        (>= 0x0600 and <= 0x0605) or (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C or 0x06DD or 0x08E2 => BidiType.AN,
        0x066A => BidiType.ET,
        0x061C => BidiType.AL,
        >= 0x06F0 and <= 0x06F9 => BidiType.EN,
        (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F) => Mark(c) ?? BidiType.R,
        (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFE) => Mark(c) ?? BidiType.AL,
        (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EDFF) or (>= 0x1EF00 and <= 0x1EFFF) => Mark(c) ?? BidiType.R,
        >= 0x1EE00 and <= 0x1EEFF => BidiType.AL,
        0x200E => BidiType.L,
        0x200F => BidiType.R,
        0x2028 => BidiType.WS,
        0x2029 => BidiType.B,
        (>= 0x2070 and <= 0x2079) or (>= 0x2080 and <= 0x2089) or (>= 0xFF10 and <= 0xFF19) => BidiType.EN,
        >= 0x20A0 and <= 0x20CF => BidiType.ET,
        _ => null,
    };

    /// <summary>
    /// Lets a block's combining marks escape its direction: 0x064B gives NSM, while the letter
    /// 0x0627 gives null and so AL.
    /// </summary>
    private static BidiType? Mark(int c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? BidiType.NSM : null;

    /// <summary>
    /// Whatever is not listed counts as L, including letters, spacing marks and digits without a
    /// range above, such as Devanagari 0x0966.
    /// </summary>
    private static BidiType ByCategory(UnicodeCategory category) => category switch
    {
        UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => BidiType.NSM,
        UnicodeCategory.Format or UnicodeCategory.Control => BidiType.BN,
        UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator => BidiType.WS,
        UnicodeCategory.ParagraphSeparator => BidiType.B,
        UnicodeCategory.CurrencySymbol => BidiType.ET,
        UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
            or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.ModifierSymbol
            or UnicodeCategory.OtherSymbol => BidiType.ON,
        _ => BidiType.L,
    };
}
