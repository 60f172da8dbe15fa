using SkiaSharp;

namespace Parley.Desktop.Text;

/// <summary>
/// The text engine's fonts and caches: the bundled faces and the system fallback, the shaper, the
/// shaped-line cache, and (once something is drawn, which needs the window) the glyph atlas.
/// Measuring and laying out text needs no window and may run on any thread; drawing is main thread only.
/// </summary>
public sealed class FontLibrary : IFonts, IDisposable
{
    public const string BundledRegular = "Fonts/DejaVuSans.ttf";
    public const string BundledBold = "Fonts/DejaVuSans-Bold.ttf";
    public const string BundledEmoji = "Fonts/NotoColorEmoji.ttf";

    /// <summary>Ids 0–2 are the bundled faces; system faces count on from here.</summary>
    public const int FirstSystemFaceId = 3;

    /// <summary>How many shaped lines are kept: a few screens of messages and list rows.</summary>
    public const int CachedLines = 2048;

    /// <summary>How much text the kept lines may hold in all; a shaped character costs some 40 bytes.</summary>
    public const int CachedChars = 256 * 1024;

    private readonly Dictionary<(bool Bold, int Size), UiFont> fonts = [];
    private GlyphAtlas? atlas;

    public FontLibrary(string regularPath, string boldPath, string emojiPath)
    {
        var regular = FontFace.FromFile(0, regularPath);
        Fallback = new FontFallback(regular, FontFace.FromFile(1, boldPath), FontFace.FromFile(2, emojiPath));
        Shaper = new TextShaper(Fallback);
        using var font = new SKFont(regular.Typeface, 1);
        var metrics = font.Metrics;
        // A font of pixel size n is one whose ascent and descent add up to n pixels.
        EmPerPixel = 1 / (metrics.Descent - metrics.Ascent);
        AscentPerEm = -metrics.Ascent;
    }

    /// <summary>The fonts bundled beside the executable.</summary>
    public static FontLibrary Bundled() => new(Beside(BundledRegular), Beside(BundledBold), Beside(BundledEmoji));

    public static string Beside(string bundled) => Path.Combine(AppContext.BaseDirectory, bundled);

    public FontFallback Fallback { get; }

    public TextShaper Shaper { get; }

    public ShapedLineCache Lines { get; } = new(CachedLines, CachedChars);

    /// <summary>The glyph atlas, made on first use: drawing needs the window.</summary>
    public GlyphAtlas Atlas => atlas ??= new GlyphAtlas();

    internal float EmPerPixel { get; }

    internal float AscentPerEm { get; }

    public UiFont Regular(int size) => Get(false, size);

    public UiFont Bold(int size) => Get(true, size);

    public void Dispose()
    {
        Shaper.Dispose();
        atlas?.Dispose();
        Lines.Clear();
        Fallback.Dispose();
        Fallback.Regular.Dispose();
        Fallback.Bold.Dispose();
        Fallback.Emoji.Dispose();
    }

    private UiFont Get(bool bold, int size)
    {
        lock (fonts)
        {
            if (!fonts.TryGetValue((bold, size), out var font))
            {
                font = new UiFont(this, bold, size);
                fonts.Add((bold, size), font);
            }
            return font;
        }
    }
}
