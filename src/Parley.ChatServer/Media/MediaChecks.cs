using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using SkiaSharp;

namespace Parley.ChatServer.Media;

/// <summary>What an uploaded media file must be before it is stored: its content decides, never its claimed name.</summary>
internal static class MediaChecks
{
    // The largest picture a client makes is 512 pixels a side; this leaves room for any camera shot.
    private const long MaxPicturePixels = 4096L * 4096;

    /// <summary>The most JSON an animated sticker may inflate to; the client refuses bigger ones too.</summary>
    public const int MaxStickerJsonBytes = 2 * 1024 * 1024;

    /// <summary>The bytes of <paramref name="base64"/>, or null when it is not base64.</summary>
    public static byte[]? FromBase64(string base64)
    {
        var bytes = new byte[base64.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(base64, bytes, out var length) ? bytes[..length] : null;
    }

    /// <summary>A JPEG whose header names a size within the pixel bound (read without decoding the pixels).</summary>
    public static bool IsJpeg(byte[] bytes) => PictureFormat(bytes, MaxPicturePixels) == SKEncodedImageFormat.Jpeg;

    /// <summary>The format of the picture in <paramref name="bytes"/>, read from its header without decoding; null unless it is a picture within <paramref name="maxPixels"/>.</summary>
    public static SKEncodedImageFormat? PictureFormat(byte[] bytes, long maxPixels)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec is not null && IsWithin(codec, maxPixels) ? codec.EncodedFormat : null;
    }

    /// <summary>The picture's header names a size within <paramref name="maxPixels"/>: a small file can claim a huge size.</summary>
    public static bool IsWithin(SKCodec codec, long maxPixels) =>
        codec.Info.Width > 0 && (long)codec.Info.Width * codec.Info.Height <= maxPixels;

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

    /// <summary>An animated sticker: gzip that inflates, within the bound, to one JSON object (the Lottie animation).</summary>
    public static bool IsSticker(byte[] bytes)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
            var json = new MemoryStream();
            var buffer = new byte[16 * 1024];
            for (var read = gzip.Read(buffer); read > 0; read = gzip.Read(buffer))
            {
                if (json.Length + read > MaxStickerJsonBytes)
                {
                    return false;
                }
                json.Write(buffer, 0, read);
            }
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 256 });
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception error) when (error is InvalidDataException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// MPEG audio Layer III frames from start to end: an optional ID3v2 tag first, then frame after frame,
    /// each header valid and its length leading to the next, and at most an ID3v1 tag after the last.
    /// </summary>
    public static bool IsMp3(byte[] bytes)
    {
        var position = Id3v2Length(bytes);
        var frames = 0;
        while (position + 4 <= bytes.Length)
        {
            var length = Mp3FrameLength(bytes.AsSpan(position, 4));
            if (length == 0)
            {
                return false;
            }

            position += length;
            frames++;
        }

        var rest = bytes.Length - position;
        return frames > 0 && (rest == 0 || (rest == 128 && bytes.AsSpan(position, 3).SequenceEqual("TAG"u8)));
    }

    private static int Id3v2Length(byte[] bytes) =>
        bytes.Length >= 10 && bytes.AsSpan(0, 3).SequenceEqual("ID3"u8)
            ? 10 + ((bytes[6] & 0x7F) << 21 | (bytes[7] & 0x7F) << 14 | (bytes[8] & 0x7F) << 7 | (bytes[9] & 0x7F))
            : 0;

    // Kilobits per second by bitrate index, for MPEG-1 and for MPEG-2/2.5 Layer III.
    private static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];

    /// <summary>The length of the Layer III frame whose header is <paramref name="header"/>; 0 for no valid header.</summary>
    private static int Mp3FrameLength(ReadOnlySpan<byte> header)
    {
        if (header[0] != 0xFF || (header[1] & 0xE0) != 0xE0)
        {
            return 0;
        }

        var version = (header[1] >> 3) & 3; // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5, 1 reserved
        var layer = (header[1] >> 1) & 3;   // 1 is Layer III
        var rateIndex = header[2] >> 4;
        var sampleRateIndex = (header[2] >> 2) & 3;
        if (version == 1 || layer != 1 || sampleRateIndex == 3)
        {
            return 0;
        }

        var kbps = (version == 3 ? Mpeg1Rates : Mpeg2Rates)[rateIndex];
        if (kbps == 0)
        {
            return 0;
        }

        int[] baseRates = [44100, 48000, 32000];
        var sampleRate = baseRates[sampleRateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var padding = (header[2] >> 1) & 1;
        return ((version == 3 ? 144 : 72) * kbps * 1000 / sampleRate) + padding;
    }
}
