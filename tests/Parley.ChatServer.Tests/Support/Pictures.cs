using System.IO.Compression;
using System.Text;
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

    /// <summary>A black one-bit PNG: a few kilobytes on the wire however large it claims to be.</summary>
    public static byte[] BlankPng(int width, int height)
    {
        // Eight pixels share a byte and a partial byte counts whole: a width of 9 gives (9 + 7) /
        // 8 = 2.
        var rowBytes = (width + 7) / 8;
        using var pixels = new MemoryStream();
        // The compressor must be disposed before the bytes are read, since that writes the end of
        // the stream; leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[rowBytes + 1]; // filter type 0, then the pixels
            for (var y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        // The IHDR bytes after the size mean one bit per pixel, greyscale, default compression and
        // filtering, and no interlacing; zero bits are therefore black.
        return
        [
            0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A,
            .. Chunk("IHDR", [.. BigEndian(width), .. BigEndian(height), 1, 0, 0, 0, 0]),
            .. Chunk("IDAT", pixels.ToArray()),
            .. Chunk("IEND", []),
        ];
    }

    /// <summary>
    /// A WebP of the given size whose EXIF data says it is shown turned a quarter clockwise (orientation
    /// 6), as a phone writes a picture taken held upright.
    /// </summary>
    public static byte[] QuarterTurnedWebp(int width, int height)
    {
        var simple = Make(width, height, SKEncodedImageFormat.Webp, SKColors.Teal);
        byte[] canvas = [0x08, 0, 0, 0, .. LittleEndian(width - 1)[..3], .. LittleEndian(height - 1)[..3]]; // flags: EXIF
        byte[] exif = [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, 6, 0, 0, 0, 0, 0, 0];
        byte[] body = [.. "WEBP"u8, .. RiffChunk("VP8X", canvas), .. simple[12..], .. RiffChunk("EXIF", exif)];
        return [.. "RIFF"u8, .. LittleEndian(body.Length), .. body];
    }

    /// <summary>
    /// The caller disposes the codec.
    /// </summary>
    public static SKCodec Decode(byte[] bytes) => SKCodec.Create(SKData.CreateCopy(bytes));

    /// <summary>
    /// The checksum covers the type and the data but not the length, as PNG requires.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        return [.. BigEndian(data.Length), .. typed, .. BigEndian((int)Crc32(typed))];
    }

    private static byte[] RiffChunk(string type, byte[] data) =>
        [.. Encoding.ASCII.GetBytes(type), .. LittleEndian(data.Length), .. data, .. data.Length % 2 == 1 ? new byte[1] : []];

    private static byte[] LittleEndian(int value) => [(byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24)];

    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: it starts with all bits set, shifts right and inverts the
    /// result.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
