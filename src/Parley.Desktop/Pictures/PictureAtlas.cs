using Parley.Desktop.Drawing;
using Raylib_cs;

namespace Parley.Desktop.Pictures;

/// <summary>
/// Small pictures (avatars) share texture pages of fixed slots: a list's avatars then come from one
/// or two textures, which the GL driver draws in a batch or two instead of one draw per picture, and
/// a new picture is copied into a free slot instead of becoming a texture of its own. A page's slots
/// are of one size, the smallest the picture fits: a list's avatars (decoded at twice their drawn
/// 44 px) take 96-px slots, 25 to a page, where 128-px ones would hold 16.
/// Each picture keeps a transparent border inside its slot, so filtering never reads a neighbour.
/// The pages are few: once they are all made, a new picture takes the slot of one not drawn lately
/// (<see cref="PictureCache"/> chooses it), so scrolling through thousands of contacts reuses a handful
/// of textures instead of making a new one, and its memory, for every 25 of them. Main thread only.
/// </summary>
internal sealed class PictureAtlas : IDisposable
{
    /// <summary>8 MiB of pages: 200 list avatars, many screens of them.</summary>
    public const int MaxPages = 8;

    private const int PageSize = 512;
    private const int Border = 1;
    private static readonly int[] SlotSizes = [96, 128];

    private readonly List<(Texture2D Texture, int SizeClass)> pages = [];
    private readonly Stack<Slot>[] free = [new(), new()];
    private readonly byte[] staging = new byte[SlotSizes[^1] * SlotSizes[^1] * 4];

    public static bool Fits(int width, int height) => SizeClass(width, height) >= 0;

    /// <summary>What the slot of a picture of this size holds against the pictures' memory bound.</summary>
    public static long SlotBytes(int width, int height)
    {
        var size = SlotSizes[SizeClass(width, height)];
        return size * size * 4L;
    }

    /// <summary>Whether a picture of this size finds a free slot, or a new page for one.</summary>
    public bool HasRoom(int width, int height) => free[SizeClass(width, height)].Count > 0 || pages.Count < MaxPages;

    /// <summary>Whether the slot would hold a picture of this size (pages hold slots of one size each).</summary>
    public bool Holds(Slot slot, int width, int height) => pages[slot.Page].SizeClass == SizeClass(width, height);

    /// <summary>Copies the pixels (packed RGBA, no larger than <see cref="Fits"/> allows) into a free slot; there must be <see cref="HasRoom"/>.</summary>
    public unsafe (TextureRegion Region, Slot Slot) Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var sizeClass = SizeClass(width, height);
        var slot = free[sizeClass].Count > 0 ? free[sizeClass].Pop() : NewSlot(sizeClass);
        // The picture is written with its border: filtering reads no further, so whatever the slot
        // held before, around them, is never seen.
        var (bordered, rows) = (width + (2 * Border), height + (2 * Border));
        Array.Clear(staging, 0, bordered * rows * 4);
        for (var row = 0; row < height; row++)
        {
            rgba.Slice(row * width * 4, width * 4).CopyTo(staging.AsSpan((((row + Border) * bordered) + Border) * 4));
        }
        var page = pages[slot.Page].Texture;
        var (x, y) = Corner(slot, SlotSizes[sizeClass]);
        fixed (byte* pixels = staging)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, bordered, rows), pixels);
        }
        return (new TextureRegion(page, new Rectangle(x + Border, y + Border, width, height)), slot);
    }

    public void Remove(Slot slot) => free[pages[slot.Page].SizeClass].Push(slot);

    public void Dispose()
    {
        foreach (var (texture, _) in pages)
        {
            Raylib.UnloadTexture(texture);
        }
        pages.Clear();
        foreach (var slots in free)
        {
            slots.Clear();
        }
    }

    // The smallest slot size the picture fits with its border; -1 when none.
    private static int SizeClass(int width, int height)
    {
        for (var sizeClass = 0; sizeClass < SlotSizes.Length; sizeClass++)
        {
            if (width <= SlotSizes[sizeClass] - (2 * Border) && height <= SlotSizes[sizeClass] - (2 * Border))
            {
                return sizeClass;
            }
        }
        return -1;
    }

    // A page is left unset: each picture is written with its border before it is drawn, and drawing stays inside that.
    private unsafe Slot NewSlot(int sizeClass)
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        var texture = new Texture2D { Id = Rlgl.LoadTexture(null, PageSize, PageSize, format, 1), Width = PageSize, Height = PageSize, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        pages.Add((texture, sizeClass));
        var index = pages.Count - 1;
        var perRow = PageSize / SlotSizes[sizeClass];
        // Handed out from the page's first slot on.
        for (var i = (perRow * perRow) - 1; i > 0; i--)
        {
            free[sizeClass].Push(new Slot(index, i));
        }
        return new Slot(index, 0);
    }

    private static (int X, int Y) Corner(Slot slot, int slotSize) =>
        (slot.Index % (PageSize / slotSize) * slotSize, slot.Index / (PageSize / slotSize) * slotSize);

    public readonly record struct Slot(int Page, int Index);
}
