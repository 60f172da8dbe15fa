using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbBlob = HarfBuzzSharp.Blob;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Parley.Desktop.Text;

/// <summary>One typeface with its HarfBuzz font for shaping; colour faces (bitmap or layered emoji) are drawn untinted.</summary>
public sealed class FontFace : IDisposable
{
    private static readonly uint[] ColourTables = [Tag("CBDT"), Tag("COLR"), Tag("sbix")];

    private FontFace(int id, SKTypeface typeface, HbBlob blob, int index)
    {
        Id = id;
        Typeface = typeface;
        Blob = blob;
        Face = new HbFace(blob, index) { UnitsPerEm = typeface.UnitsPerEm };
        Shaping = new HbFont(Face);
        Shaping.SetFunctionsOpenType();
        IsColour = typeface.GetTableTags().Any(ColourTables.Contains);
    }

    /// <summary>Small and unique within a font library: the glyph atlas keys on it.</summary>
    public int Id { get; }

    public SKTypeface Typeface { get; }

    public bool IsColour { get; }

    internal HbFont Shaping { get; }

    private HbBlob Blob { get; }

    private HbFace Face { get; }

    public static FontFace FromFile(int id, string path) =>
        FromTypeface(id, SKTypeface.FromFile(path) ?? throw new FileNotFoundException("The font could not be read", path));

    public static FontFace FromTypeface(int id, SKTypeface typeface)
    {
        // The blob owns the stream and releases it with itself. A file's stream is Skia's mapping of it,
        // which the blob uses in place: only the pages that shaping reads are loaded (the emoji font is 10 MiB).
        var stream = typeface.OpenStream(out var index);
        return new FontFace(id, typeface, stream.ToHarfBuzzBlob(), index);
    }

    public bool Has(int codepoint) => Shaping.TryGetGlyph(codepoint, out _);

    public void Dispose()
    {
        Shaping.Dispose();
        Face.Dispose();
        Blob.Dispose();
        Typeface.Dispose();
    }

    private static uint Tag(string name) => ((uint)name[0] << 24) | ((uint)name[1] << 16) | ((uint)name[2] << 8) | name[3];
}
