/*
 * Pins the byte layout of the WAV header and the float to 16-bit conversion. The header test reads
 * each field back little-endian at its fixed offset, and the conversion test compares single
 * samples. Both work on memory buffers, so no audio file is needed.
 */
using System.Buffers.Binary;
using Parley.Core.Media;
using Parley.Core.Platform;

namespace Parley.Core.Tests.Media;

public sealed class SavWavTests
{
    [Theory]
    [InlineData(1, 100, 44100)]
    [InlineData(2, 100, 22050)]
    [InlineData(1, 0, 44100)]
    public void WriteHeader_ClipShape_FieldsDescribeThePcmData(int channels, int frames, int rate)
    {
        var clip = AudioClip.Create("clip", frames, channels, rate);
        var dataLength = frames * channels * 2;
        using var stream = new MemoryStream();
        // The stream is filled to its final size first, so the header has to overwrite the start
        // in place. The length check below would catch a header that is appended instead.
        stream.Write(new byte[SavWav.HEADER_SIZE + dataLength]);
        var log = new List<string>();

        SavWav.WriteHeader(stream, clip, log.Add);

        var header = stream.ToArray().AsSpan();
        Assert.Equal(SavWav.HEADER_SIZE + dataLength, header.Length);
        Assert.Equal("RIFF"u8.ToArray(), header[..4].ToArray());
        // The RIFF size leaves out the first 8 bytes of the 44-byte header: 2 channels of 100
        // frames give 400 data bytes and a size of 436.
        Assert.Equal(36 + dataLength, BinaryPrimitives.ReadInt32LittleEndian(header[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), header[8..16].ToArray());
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(header[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(header[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(header[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(header[24..]));
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(header[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(header[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(header[34..]));
        Assert.Equal("data"u8.ToArray(), header[36..40].ToArray());
        Assert.Equal(dataLength, BinaryPrimitives.ReadInt32LittleEndian(header[40..]));
        Assert.Equal(0, stream.Position);
        Assert.Equal(["RIFF"], log);
    }

    /// <summary>
    /// Values are scaled by 32767 and cut toward zero, so 0.5 gives 16383. Out-of-range input
    /// wraps: 1.5 gives 49150, whose low 16 bits read as -16386.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(0.0f, 0)]
    [InlineData(-0.00001f, 0)]
    [InlineData(1.5f, -16386)]
    public void ConvertTo16Bit_Value_TruncatedLow16Bits(float value, short expected)
    {
        var pcm = new byte[4];

        SavWav.ConvertTo16Bit([0.25f, value], pcm);

        Assert.Equal(8191, BinaryPrimitives.ReadInt16LittleEndian(pcm));
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(2)));
    }
}
