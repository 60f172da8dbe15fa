using System.Buffers.Binary;
using SkiaSharp;

namespace Parley.ChatServer.Media;

/// <summary>What an uploaded media file must be before it is stored: its content decides, never its claimed name.</summary>
internal static class MediaChecks
{
    // The largest picture a client makes is 512 pixels a side; this leaves room for any camera shot.
    private const long MaxPicturePixels = 4096L * 4096;

    /// <summary>The bytes of <paramref name="base64"/>, or null when it is not base64.</summary>
    public static byte[]? FromBase64(string base64)
    {
        var bytes = new byte[base64.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(base64, bytes, out var length) ? bytes[..length] : null;
    }

    /// <summary>A JPEG whose header names a size within the pixel bound (read without decoding the pixels).</summary>
    public static bool IsJpeg(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec is not null && codec.EncodedFormat == SKEncodedImageFormat.Jpeg
            && codec.Info.Width > 0 && (long)codec.Info.Width * codec.Info.Height <= MaxPicturePixels;
    }

    /// <summary>An MP4 container: it opens with an "ftyp" box whose size fits the file.</summary>
    public static bool IsMp4(byte[] bytes)
    {
        if (bytes.Length < 16)
        {
            return false;
        }

        var boxSize = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        return bytes.AsSpan(4, 4).SequenceEqual("ftyp"u8) && boxSize >= 16 && boxSize <= bytes.Length;
    }
}
