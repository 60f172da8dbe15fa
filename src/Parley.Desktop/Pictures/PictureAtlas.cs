using Parley.Desktop.Drawing;
using Raylib_cs;

namespace Parley.Desktop.Pictures;

/// <summary>
/// Small pictures (avatars) share texture pages of fixed slots: a list's avatars then come from one
/// or two textures, which the GL driver draws in a batch or two instead of one draw per picture, and
/// a new picture is copied into a free slot instead of becoming a texture of its own. Each picture
/// keeps a transparent border inside its slot, so filtering never reads a neighbour. Main thread only.
/// </summary>
internal sealed class PictureAtlas : IDisposable
{
    public const int SlotSize = 128;
    private const int PageSize = 512;
    private const int SlotsPerRow = PageSize / SlotSize;
    private const int Border = 1;

    private readonly List<Texture2D> pages = [];
    private readonly Stack<Slot> free = new();
    private readonly byte[] staging = new byte[SlotSize * SlotSize * 4];

    /// <summary>What a slot holds against the pictures' memory bound.</summary>
    public const long SlotBytes = SlotSize * SlotSize * 4;

    public static bool Fits(int width, int height) => width <= SlotSize - (2 * Border) && height <= SlotSize - (2 * Border);

    /// <summary>Copies the pixels (packed RGBA, no larger than <see cref="Fits"/> allows) into a free slot.</summary>
    public unsafe (TextureRegion Region, Slot Slot) Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var slot = free.Count > 0 ? free.Pop() : NewSlot();
        // The whole slot is written, so nothing of the picture it held before stays around this one.
        Array.Clear(staging);
        for (var row = 0; row < height; row++)
        {
            rgba.Slice(row * width * 4, width * 4).CopyTo(staging.AsSpan((((row + Border) * SlotSize) + Border) * 4));
        }
        var (x, y) = Corner(slot);
        fixed (byte* pixels = staging)
        {
            Raylib.UpdateTextureRec(pages[slot.Page], new Rectangle(x, y, SlotSize, SlotSize), pixels);
        }
        return (new TextureRegion(pages[slot.Page], new Rectangle(x + Border, y + Border, width, height)), slot);
    }

    public void Remove(Slot slot) => free.Push(slot);

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page);
        }
        pages.Clear();
        free.Clear();
    }

    // A page is left unset: each slot is written whole before it is drawn, and drawing stays inside it.
    private unsafe Slot NewSlot()
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        var page = new Texture2D { Id = Rlgl.LoadTexture(null, PageSize, PageSize, format, 1), Width = PageSize, Height = PageSize, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        pages.Add(page);
        var index = pages.Count - 1;
        // Handed out from the page's first slot on.
        for (var i = (SlotsPerRow * SlotsPerRow) - 1; i > 0; i--)
        {
            free.Push(new Slot(index, i));
        }
        return new Slot(index, 0);
    }

    private static (int X, int Y) Corner(Slot slot) => (slot.Index % SlotsPerRow * SlotSize, slot.Index / SlotsPerRow * SlotSize);

    public readonly record struct Slot(int Page, int Index);
}
