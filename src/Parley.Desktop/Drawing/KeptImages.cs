using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>
/// Images of small things whose look comes back unchanged (a list's menu buttons in their few states),
/// painted once into the slots of a render-texture page of their size and shown again as one quad.
/// On the software GL driver every shape costs the calling thread its vertices and binning, so a
/// button of a rounded box and three dots is then one quad instead of twenty. Painting an image
/// switches the GL target twice, which costs more than painting a row of shapes: this is for looks
/// that repeat, not for content that changes as a list scrolls. Main thread only.
/// </summary>
internal sealed class KeptImages : IDisposable
{
    private const int SlotsPerPage = 8;

    private readonly Dictionary<(int Width, int Height), Page> pages = [];
    private Page? painting;
    private int paintedSlot;
    private Rectangle paintedBox;

    /// <summary>True between a <see cref="Begin"/> that keeps and its <see cref="End"/>: shapes go into the page.</summary>
    public bool Painting => painting is not null;

    /// <summary>Draws the image kept under the key in the box; false when none is kept.</summary>
    public bool Show<TKey>(in TKey key, Rectangle box)
        where TKey : struct, IEquatable<TKey>
    {
        if (!OnWholePixels(box) || !pages.TryGetValue(Size(box), out var page) || page.Slots.Find(key) is var slot && slot < 0)
        {
            return false;
        }
        page.Draw(slot, box);
        return true;
    }

    /// <summary>
    /// Sends what is painted until <see cref="End"/> into a cleared slot kept under the key; false (and
    /// nothing changes) when the box cannot be kept: not on whole pixels, or every slot shown this frame.
    /// </summary>
    public bool Begin<TKey>(in TKey key, Rectangle box)
        where TKey : struct, IEquatable<TKey>
    {
        if (!OnWholePixels(box) || PageFor(box) is not { } page || page.Slots.Take(key) is var slot && slot < 0)
        {
            return false;
        }
        Raylib.BeginTextureMode(page.Target);
        var top = slot * (int)box.Height;
        // Raylib's scissor counts from the target's top here; the clear keeps to it.
        Raylib.BeginScissorMode(0, top, (int)box.Width, (int)box.Height);
        Raylib.ClearBackground(Color.Blank);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-box.X, top - box.Y, 0);
        (painting, paintedSlot, paintedBox) = (page, slot, box);
        return true;
    }

    /// <summary>Ends the image begun and goes back to the window; <see cref="ShowEnded"/> then draws it.</summary>
    public void End()
    {
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    public void ShowEnded()
    {
        painting?.Draw(paintedSlot, paintedBox);
        painting = null;
    }

    /// <summary>After a view failed while an image was painted: the image is dropped.</summary>
    public void Abandon()
    {
        if (painting is { } page)
        {
            End();
            page.Slots.Drop(paintedSlot);
            painting = null;
        }
    }

    public void NextFrame()
    {
        foreach (var page in pages.Values)
        {
            page.Slots.NextFrame();
        }
    }

    public void Dispose()
    {
        foreach (var page in pages.Values)
        {
            Rlgl.UnloadFramebuffer(page.Target.Id);
            Rlgl.UnloadTexture(page.Target.Texture.Id);
        }
        pages.Clear();
    }

    private static (int Width, int Height) Size(Rectangle box) => ((int)box.Width, (int)box.Height);

    private static bool OnWholePixels(Rectangle box) =>
        box.X == MathF.Floor(box.X) && box.Y == MathF.Floor(box.Y) && box.Width == MathF.Floor(box.Width) && box.Height == MathF.Floor(box.Height)
        && box.Width is >= 1 and <= 256 && box.Height is >= 1 and <= 256;

    private unsafe Page? PageFor(Rectangle box)
    {
        var size = Size(box);
        if (pages.TryGetValue(size, out var page))
        {
            return page;
        }
        var (width, height) = (size.Width, size.Height * SlotsPerPage);
        // Left without pixels: a slot is cleared before it is painted.
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return null;
        }
        page = new Page(new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        });
        pages.Add(size, page);
        return page;
    }

    private sealed class Page(RenderTexture2D target)
    {
        public RenderTexture2D Target { get; } = target;

        public KeptSlots Slots { get; } = new(SlotsPerPage);

        // Pixel for pixel; the page lies upside down in its texture, as GL renders.
        public void Draw(int slot, Rectangle box)
        {
            var top = slot * box.Height;
            Raylib.DrawTexturePro(Target.Texture, new Rectangle(0, Target.Texture.Height - top - box.Height, box.Width, -box.Height), box, default, 0, Color.White);
        }
    }
}
