/*
 * Checks that UTF-8 decoded in several parts gives the same string as decoding it whole. Random
 * mixes of valid and broken sequences are compared with `Encoding.UTF8.GetString`, while fixed
 * inputs pin where `Bounds` cuts and what happens when the parts outnumber the sequences.
 */
using System.Text;
using Parley.Core.Cipher;

namespace Parley.Core.Tests.Cipher;

public class Utf8ChunksTests
{
    // Valid sequences of every length, and the broken ones a decoder must replace: stray and surplus
    // continuation bytes, cut sequences, overlong forms, surrogates, bytes that never occur.
    private static readonly byte[][] Pieces =
    [
        "a"u8.ToArray(), "Ж"u8.ToArray(), "€"u8.ToArray(), "😀"u8.ToArray(), [0xEF, 0xBB, 0xBF],
        [0x80], [0xBF, 0x80, 0x80, 0x80, 0x80], [0xE2, 0x82], [0xF0, 0x9F, 0x98], [0xC0, 0xAF],
        [0xED, 0xA0, 0x80], [0xFF], [0xF4, 0x90, 0x80, 0x80], [0xF0, 0x9F, 0x98, 0x80, 0x80, 0x80],
    ];

    [Fact]
    public void Decode_AnyMixOfSequencesAnySplit_SameAsWholeDecoding()
    {
        // The fixed seed makes a failing mix come up again on the next run.
        var random = new Random(1234);
        for (var round = 0; round < 400; round++)
        {
            var bytes = new List<byte>();
            var pieces = random.Next(1, 80);
            for (var piece = 0; piece < pieces; piece++)
            {
                bytes.AddRange(Pieces[random.Next(Pieces.Length)]);
            }
            var data = bytes.ToArray();

            // The upper bound is exclusive, so the data is split into 2 to 8 parts.
            Assert.Equal(Encoding.UTF8.GetString(data), Utf8Chunks.Decode(data, data.Length, random.Next(2, 9)));
        }
    }

    /// <summary>
    /// Two even shares of 8 bytes meet at index 4. In the first row that is the last byte of a
    /// sequence begun at 1, in the second the last byte of one begun at 3, so the cut moves back;
    /// in the third it is a surplus byte after a complete sequence, so the cut stays.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0xF0, 0x9F, 0x98, 0x80, 0x62, 0x63, 0x64 }, 1)]
    [InlineData(new byte[] { 0x61, 0x62, 0x63, 0xD0, 0x96, 0x64, 0x65, 0x66 }, 3)]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x98, 0x80, 0x80, 0x80, 0x80, 0x80 }, 4)]
    public void Bounds_EvenShareInsideASequence_MovesToItsStart(byte[] bytes, int expected)
    {
        Assert.Equal([0, expected, bytes.Length], Utf8Chunks.Bounds(bytes, bytes.Length, 2));
    }

    [Fact]
    public void Decode_LessThanOneSequencePerPart_DecodesWhole()
    {
        byte[] data = [0xF0, 0x9F, 0x98, 0x80];

        Assert.Equal("😀", Utf8Chunks.Decode(data, data.Length, 4));
    }
}
