using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>Textures made from packed 8-bit RGBA pixels (straight alpha), filtered for scaling. Main thread only.</summary>
public static class RgbaTexture
{
    public static unsafe Texture2D Load(void* pixels, int width, int height)
    {
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
