using Parley.Desktop.Media;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Desktop.Tests.Support;

/// <summary>Sticker textures without a GPU: uploads are counted and each sticker gets an id of its own.</summary>
public sealed class CountingStickerTextures : IStickerTextures
{
    private uint next;

    public int Uploads { get; private set; }

    public int Live { get; private set; }

    public Texture2D Upload(SKPixmap pixels, Texture2D? previous)
    {
        Uploads++;
        if (previous is { } reused)
        {
            return reused;
        }
        Live++;
        return new Texture2D { Id = ++next, Width = pixels.Width, Height = pixels.Height };
    }

    public void Release(Texture2D texture) => Live--;
}
