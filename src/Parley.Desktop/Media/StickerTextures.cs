using Parley.Desktop.Drawing;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Desktop.Media;

/// <summary>Sticker frames in the window's textures: one texture per sticker, rewritten in place each frame. Main thread only.</summary>
public sealed class StickerTextures : IStickerTextures
{
    public unsafe Texture2D Upload(SKPixmap pixels, Texture2D? previous)
    {
        if (previous is { } reused && reused.Width == pixels.Width && reused.Height == pixels.Height)
        {
            Raylib.UpdateTexture(reused, (void*)pixels.GetPixels());
            return reused;
        }
        if (previous is { } old)
        {
            Raylib.UnloadTexture(old);
        }
        return RgbaTexture.Load((void*)pixels.GetPixels(), pixels.Width, pixels.Height);
    }

    public void Release(Texture2D texture) => Raylib.UnloadTexture(texture);
}
