using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Tests.Support;

/// <summary>
/// The bundled fonts measured from their files without a window (no glyph textures): enough for
/// layouts and a recording canvas, never for drawing on screen.
/// </summary>
public sealed class WindowlessFonts : IFonts
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Fonts");

    private readonly Dictionary<(bool Bold, int Size), UiFont> loaded = [];

    public UiFont Regular(int size) => Get(false, size);

    public UiFont Bold(int size) => Get(true, size);

    private UiFont Get(bool bold, int size)
    {
        if (!loaded.TryGetValue((bold, size), out var font))
        {
            font = Measure(Path.Combine(Folder, Path.GetFileName(bold ? FontLibrary.BundledBold : FontLibrary.BundledRegular)), size);
            loaded.Add((bold, size), font);
        }
        return font;
    }

    private static unsafe UiFont Measure(string path, int size)
    {
        var file = File.ReadAllBytes(path);
        var codepoints = FontLibrary.Codepoints;
        var advances = new Dictionary<int, float>(codepoints.Length);
        var fallback = 0f;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width + glyph.OffsetX;
                advances[glyph.Value] = advance;
                if (glyph.Value == '?')
                {
                    fallback = advance;
                }
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return new UiFont(new Font { BaseSize = size }, new GlyphAdvances(advances, fallback));
    }
}
