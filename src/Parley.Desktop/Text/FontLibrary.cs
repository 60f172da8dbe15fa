using Raylib_cs;

namespace Parley.Desktop.Text;

/// <summary>
/// The text fonts, regular and bold, each loaded once per pixel size on first use with the Latin,
/// Cyrillic and punctuation glyphs the UI shows. Main thread only (after the window exists).
/// </summary>
public sealed class FontLibrary(string regularPath, string boldPath) : IFonts, IDisposable
{
    public const string BundledRegular = "Fonts/DejaVuSans.ttf";
    public const string BundledBold = "Fonts/DejaVuSans-Bold.ttf";

    /// <summary>The characters each size is loaded with.</summary>
    internal static readonly int[] Codepoints = CodepointRanges(
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17F),    // Latin-1 and Latin Extended-A
        (0x400, 0x4FF),   // Cyrillic
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20AC, 0x20AC), // euro
        (0x20BD, 0x20BD), // rouble
        (0x2116, 0x2116), // numero
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x25CF, 0x25CF), // black circle
        (0x2713, 0x2715)); // check and cross marks

    private readonly Dictionary<(bool Bold, int Size), UiFont> loaded = [];

    public UiFont Regular(int size) => Get(false, size);

    public UiFont Bold(int size) => Get(true, size);

    public void Dispose()
    {
        foreach (var font in loaded.Values)
        {
            Raylib.UnloadFont(font.Font);
        }
        loaded.Clear();
    }

    private UiFont Get(bool bold, int size)
    {
        if (!loaded.TryGetValue((bold, size), out var font))
        {
            font = Load(bold ? boldPath : regularPath, size);
            loaded.Add((bold, size), font);
        }
        return font;
    }

    private static unsafe UiFont Load(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        var advances = new Dictionary<int, float>(font.GlyphCount);
        var fallback = 0f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
            advances[glyph.Value] = advance;
            if (glyph.Value == '?')
            {
                fallback = advance;
            }
        }
        return new UiFont(font, new GlyphAdvances(advances, fallback));
    }

    private static int[] CodepointRanges(params (int First, int Last)[] ranges) =>
        ranges.SelectMany(range => Enumerable.Range(range.First, range.Last - range.First + 1)).ToArray();
}
