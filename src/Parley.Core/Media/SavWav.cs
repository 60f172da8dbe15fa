using System.Buffers.Binary;
using System.Text;
using Parley.Core.Platform;

namespace Parley.Core.Media;

/// <summary>
/// The in-memory WAV image of a clip: a 44-byte 16-bit PCM header followed by the PCM data.
/// The header is written after the data because its RIFF length is the stream's final length.
/// </summary>
public static class SavWav
{
    public const int HEADER_SIZE = 44;

    /// <summary>
    /// Each value times 32767 in single precision, truncated toward zero, stored as the low 16 bits,
    /// little-endian. Values outside [-1, 1] are not clamped: they wrap, as the stored format always has.
    /// </summary>
    public static void ConvertTo16Bit(ReadOnlySpan<float> values, Span<byte> pcm)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pcm.Length, values.Length * 2);
        for (var i = 0; i < values.Length; i++)
        {
            var product = values[i] * 32767.0f;
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(2 * i)..], unchecked((short)(int)product));
        }
    }

    /// <summary>
    /// Fills the 44 placeholder bytes at the start of <paramref name="stream"/>, which already holds the
    /// clip's PCM data after them, logs the first four bytes read back, and leaves the stream at its start.
    /// </summary>
    public static void WriteHeader(Stream stream, AudioClip clip, Action<string> log)
    {
        var frequency = clip.frequency;
        var channels = clip.channels;
        var samples = clip.samples;

        Span<byte> header = stackalloc byte[HEADER_SIZE];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], unchecked((uint)(stream.Length - 8)));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], unchecked((ushort)channels));
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], unchecked(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], unchecked((ushort)(channels * 2)));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], unchecked(channels * samples * 2));

        stream.Seek(0, SeekOrigin.Begin);
        stream.Write(header);

        stream.Seek(0, SeekOrigin.Begin);
        Span<byte> magic = stackalloc byte[4];
        stream.ReadExactly(magic);
        log(Encoding.ASCII.GetString(magic));
        stream.Seek(0, SeekOrigin.Begin);
    }
}
