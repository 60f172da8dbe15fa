using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>A part of a texture drawn as a picture of its own: a whole texture, or one slot of a shared page.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Source)
{
    public float Width => Source.Width;

    public float Height => Source.Height;

    public static implicit operator TextureRegion(Texture2D texture) => new(texture, new Rectangle(0, 0, texture.Width, texture.Height));
}
