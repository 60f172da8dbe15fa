using System.Runtime.InteropServices;
using Parley.Desktop.Drawing;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Desktop.Text;

/// <summary>
/// Glyphs rasterised by Skia once per face, glyph and size into a few shared textures, and drawn from
/// there as quads of the frame's <see cref="QuadBatch"/>: text glyphs white and tinted with the text's
/// colour, colour emoji as they are. Small filled shapes (<see cref="ShapeImages"/>: discs, rounded
/// boxes) and the corners of frames are kept there too, white and tinted when drawn, so that a list's
/// dots, badges, buttons and fields are anti-aliased and share the text's texture, and so its GL draw;
/// plain boxes come from a white block of the first page. When every page is full the atlas starts
/// again empty. Main thread only.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    // Pages of 1 MiB: a sign-in panel's glyphs fill about a tenth of one, a list's a few; 16 MiB at most in all.
    public const int PageSize = 512;
    public const int MaxPages = 16;

    // A white block in the first page's corner: the atlas's plain boxes, and Raylib's shapes texture
    // while the atlas lives, so that Raylib's own shapes share the text's texture too.
    private const int WhiteBlock = 3;
    private static readonly Rectangle White = new(1, 1, 1, 1);

    private readonly record struct GlyphKey(int Face, ushort Glyph, int Size);

    // A filled shape's sides and radius in quarter pixels with no line; a frame's whole-pixel radius and its line in quarter pixels.
    private readonly record struct ShapeKey(int Width, int Height, int Radius, int Line);

    private readonly record struct Entry(int Page, Rectangle Source, float Left, float Top);

    private readonly Dictionary<GlyphKey, Entry> entries = [];
    private readonly Dictionary<ShapeKey, Entry> shapes = [];
    private readonly List<Texture2D> pages = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public int GlyphCount => entries.Count;

    public int PageCount => pages.Count;

    /// <summary>The line with its left end at <paramref name="x"/> and its baseline at <paramref name="baseline"/>.</summary>
    public void Draw(QuadBatch quads, ShapedLine line, UiFont font, float x, float baseline, Color color)
    {
        foreach (var run in line.Runs)
        {
            if (run.Face is null)
            {
                DrawBoxes(quads, run, font, x, baseline, color);
                continue;
            }
            var tint = run.Face.IsColour ? new Color((byte)255, (byte)255, (byte)255, color.A) : color;
            for (var g = 0; g < run.Glyphs.Length; g++)
            {
                var entry = Get(quads, run.Face, run.Glyphs[g], font);
                if (entry.Source.Width > 0)
                {
                    var target = new Rectangle(MathF.Round(x + run.X[g] + entry.Left), MathF.Round(baseline + run.Y[g] + entry.Top), entry.Source.Width, entry.Source.Height);
                    quads.Add(pages[entry.Page], entry.Source, target, tint);
                }
            }
        }
    }

    /// <summary>
    /// A filled box with rounded corners of <paramref name="radius"/> (a disc when that is half its
    /// side), anti-aliased; its sides are at most <see cref="ShapeImages.MaxBoxSide"/> or, for a disc,
    /// twice <see cref="ShapeImages.MaxRadius"/>.
    /// </summary>
    public void DrawShape(QuadBatch quads, Rectangle box, float radius, Color color)
    {
        var entry = Shape(quads, ShapeImages.Quarters(box.Width), ShapeImages.Quarters(box.Height), ShapeImages.Quarters(radius));
        var target = new Rectangle(
            MathF.Round(box.X + (box.Width / 2) - (entry.Source.Width / 2)),
            MathF.Round(box.Y + (box.Height / 2) - (entry.Source.Height / 2)),
            entry.Source.Width,
            entry.Source.Height);
        quads.Add(pages[entry.Page], entry.Source, target, color);
    }

    /// <summary>A plain box, from the white block every first page holds.</summary>
    public void Fill(QuadBatch quads, Rectangle box, Color color)
    {
        if (pages.Count == 0)
        {
            AddPage();
        }
        quads.Add(pages[0], White, box, color);
    }

    /// <summary>
    /// A filled box of any size with anti-aliased corners of <paramref name="radius"/> (at most
    /// <see cref="ShapeImages.MaxRadius"/>), on whole pixels: the corners are the quarters of a
    /// disc image, the rest three plain bands.
    /// </summary>
    public void DrawCorneredBox(QuadBatch quads, Rectangle box, float radius, Color color)
    {
        var (left, top, right, bottom) = OnPixels(box);
        var r = CornerOnPixels(radius, right - left, bottom - top);
        if (r < 1)
        {
            Fill(quads, new Rectangle(left, top, right - left, bottom - top), color);
            return;
        }
        var quarters = ShapeImages.Quarters(r);
        var disc = Shape(quads, 2 * quarters, 2 * quarters, quarters);
        var (x, y) = (disc.Source.X + ShapeImages.Room, disc.Source.Y + ShapeImages.Room);
        var page = pages[disc.Page];
        quads.Add(page, new Rectangle(x, y, r, r), new(left, top, r, r), color);
        quads.Add(page, new Rectangle(x + r, y, r, r), new(right - r, top, r, r), color);
        quads.Add(page, new Rectangle(x, y + r, r, r), new(left, bottom - r, r, r), color);
        quads.Add(page, new Rectangle(x + r, y + r, r, r), new(right - r, bottom - r, r, r), color);
        Fill(quads, new Rectangle(left + r, top, right - left - (2 * r), r), color);
        Fill(quads, new Rectangle(left, top + r, right - left, bottom - top - (2 * r)), color);
        Fill(quads, new Rectangle(left + r, bottom - r, right - left - (2 * r), r), color);
    }

    /// <summary>
    /// A line of <paramref name="thickness"/> drawn outward around a box with corners of
    /// <paramref name="radius"/>, anti-aliased, on whole pixels: the corners are the quarters of a
    /// frame image and the sides its middle slices, stretched. The radius is at least 1 and, with the
    /// line, at most <see cref="ShapeImages.MaxRadius"/>.
    /// </summary>
    public void DrawFrame(QuadBatch quads, Rectangle box, float radius, float thickness, Color color)
    {
        var (left, top, right, bottom) = OnPixels(box);
        var r = (int)Math.Max(1, CornerOnPixels(radius, right - left, bottom - top));
        var thicknessQuarters = ShapeImages.Quarters(thickness);
        var reach = ShapeImages.FrameReach(r, thicknessQuarters);
        var frame = Frame(quads, r, thicknessQuarters);
        var page = pages[frame.Page];
        var (x, y) = (frame.Source.X + ShapeImages.Room, frame.Source.Y + ShapeImages.Room);
        // The image's straight middle column and row lie between its quarters.
        var (middleX, middleY) = (x + reach, y + reach);
        var (outerLeft, outerTop) = (left + r - reach, top + r - reach);
        quads.Add(page, new Rectangle(x, y, reach, reach), new(outerLeft, outerTop, reach, reach), color);
        quads.Add(page, new Rectangle(middleX + 1, y, reach, reach), new(right - r, outerTop, reach, reach), color);
        quads.Add(page, new Rectangle(x, middleY + 1, reach, reach), new(outerLeft, bottom - r, reach, reach), color);
        quads.Add(page, new Rectangle(middleX + 1, middleY + 1, reach, reach), new(right - r, bottom - r, reach, reach), color);
        var (sideWidth, sideHeight) = (right - left - (2 * r), bottom - top - (2 * r));
        if (sideWidth > 0)
        {
            quads.Add(page, new Rectangle(middleX, y, 1, reach), new Rectangle(left + r, outerTop, sideWidth, reach), color);
            quads.Add(page, new Rectangle(middleX, middleY + 1, 1, reach), new Rectangle(left + r, bottom - r, sideWidth, reach), color);
        }
        if (sideHeight > 0)
        {
            quads.Add(page, new Rectangle(x, middleY, reach, 1), new Rectangle(outerLeft, top + r, reach, sideHeight), color);
            quads.Add(page, new Rectangle(middleX + 1, middleY, reach, 1), new Rectangle(right - r, top + r, reach, sideHeight), color);
        }
    }

    private static (float Left, float Top, float Right, float Bottom) OnPixels(Rectangle box) =>
        (MathF.Round(box.X), MathF.Round(box.Y), MathF.Round(box.X + box.Width), MathF.Round(box.Y + box.Height));

    // A corner's radius in whole pixels, no more than half the shorter side of the box.
    private static float CornerOnPixels(float radius, float width, float height) => Math.Min(MathF.Round(radius), MathF.Floor(Math.Min(width, height) / 2));

    private Entry Frame(QuadBatch quads, int radius, int thicknessQuarters) =>
        Kept(quads, new ShapeKey(0, 0, radius, thicknessQuarters), static key =>
        {
            var side = ShapeImages.FrameSide(key.Radius, key.Line);
            return (ShapeImages.RoundedFrame(key.Radius, key.Line), side, side);
        });

    private Entry Shape(QuadBatch quads, int widthQuarters, int heightQuarters, int radiusQuarters) =>
        Kept(quads, new ShapeKey(widthQuarters, heightQuarters, radiusQuarters, 0), static key =>
            (ShapeImages.RoundedBox(key.Width, key.Height, key.Radius), ShapeImages.Side(key.Width), ShapeImages.Side(key.Height)));

    // The shape's image, painted and stored the first time it is asked for.
    private Entry Kept(QuadBatch quads, ShapeKey key, Func<ShapeKey, (byte[] Pixels, int Width, int Height)> paint)
    {
        if (!shapes.TryGetValue(key, out var entry))
        {
            var (pixels, width, height) = paint(key);
            entry = Store(quads, pixels, width, height, 0, 0);
            shapes.Add(key, entry);
        }
        return entry;
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page);
        }
        pages.Clear();
        entries.Clear();
        shapes.Clear();
    }

    // A cluster no font has: one hollow box where its glyph would stand.
    private void DrawBoxes(QuadBatch quads, GlyphRun run, UiFont font, float x, float baseline, Color color)
    {
        var height = MathF.Round(font.EmSize * 0.72f);
        for (var g = 0; g < run.Glyphs.Length; g++)
        {
            var (left, top, width) = (MathF.Round(x + run.X[g] + 1), MathF.Round(baseline - height), MathF.Max(3, MathF.Round(run.Advance[g] - 2)));
            Fill(quads, new Rectangle(left, top, width, 1), color);
            Fill(quads, new Rectangle(left, top + height - 1, width, 1), color);
            Fill(quads, new Rectangle(left, top + 1, 1, height - 2), color);
            Fill(quads, new Rectangle(left + width - 1, top + 1, 1, height - 2), color);
        }
    }

    private Entry Get(QuadBatch quads, FontFace face, ushort glyph, UiFont font)
    {
        var key = new GlyphKey(face.Id, glyph, font.Size);
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = Rasterise(quads, face, glyph, font.EmSize);
            entries.Add(key, entry);
        }
        return entry;
    }

    private unsafe Entry Rasterise(QuadBatch quads, FontFace face, ushort glyph, float emSize)
    {
        using var font = new SKFont(face.Typeface, emSize) { Edging = SKFontEdging.Antialias, Subpixel = false };
        ReadOnlySpan<ushort> glyphs = [glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(glyphs, widths, bounds, null);
        var left = (int)MathF.Floor(bounds[0].Left) - 1;
        var top = (int)MathF.Floor(bounds[0].Top) - 1;
        var width = (int)MathF.Ceiling(bounds[0].Right) - left + 1;
        var height = (int)MathF.Ceiling(bounds[0].Bottom) - top + 1;
        if (bounds[0].IsEmpty || width > PageSize || height > PageSize)
        {
            return new Entry(0, default, 0, 0);
        }
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var blob = SKTextBlob.CreatePositioned(MemoryMarshal.AsBytes(glyphs), SKTextEncoding.GlyphId, font, [new SKPoint(-left, -top)]))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(blob, 0, 0, paint);
        }
        // Raylib blends straight alpha.
        var pixels = new byte[width * height * 4];
        fixed (byte* target = pixels)
        {
            bitmap.PeekPixels().ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)target, width * 4);
        }
        return Store(quads, pixels, width, height, left, top);
    }

    // Copies straight-alpha RGBA pixels into the atlas.
    private unsafe Entry Store(QuadBatch quads, byte[] pixels, int width, int height, float left, float top)
    {
        var (page, x, y) = Place(quads, width, height);
        var source = new Rectangle(x, y, width, height);
        fixed (byte* target = pixels)
        {
            Raylib.UpdateTextureRec(pages[page], source, target);
        }
        return new Entry(page, source, left, top);
    }

    // Shelf packing: left to right along a shelf as tall as its tallest glyph, shelves top to bottom.
    private (int Page, int X, int Y) Place(QuadBatch quads, int width, int height)
    {
        if (pages.Count > 0 && shelfX + width > PageSize)
        {
            (shelfX, shelfY, shelfHeight) = (0, shelfY + shelfHeight, 0);
        }
        if (pages.Count == 0 || shelfY + height > PageSize)
        {
            if (pages.Count == MaxPages)
            {
                // Quads already queued this frame still point into the old pages: draw them first.
                quads.Flush();
                Dispose();
            }
            AddPage();
        }
        var place = (pages.Count - 1, shelfX, shelfY);
        shelfX += width + 1;
        shelfHeight = Math.Max(shelfHeight, height + 1);
        return place;
    }

    private void AddPage()
    {
        pages.Add(NewPage());
        (shelfX, shelfY, shelfHeight) = (WhiteBlock + 1, 0, WhiteBlock + 1);
        if (pages.Count == 1)
        {
            Raylib.SetShapesTexture(pages[0], White);
        }
    }

    private static Texture2D NewPage()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, Color.Blank);
        Raylib.ImageDrawRectangle(ref image, 0, 0, WhiteBlock, WhiteBlock, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }
}
