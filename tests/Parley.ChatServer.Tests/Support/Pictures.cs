using SkiaSharp;

namespace Parley.ChatServer.Tests.Support;

internal static class Pictures
{
    /// <summary>A solid-colour picture of the given size in the given format.</summary>
    public static byte[] Make(int width, int height, SKEncodedImageFormat format, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    public static SKCodec Decode(byte[] bytes) => SKCodec.Create(SKData.CreateCopy(bytes));
}
