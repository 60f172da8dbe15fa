using System.Text;

namespace Parley.Core.Cipher;

/// <summary>
/// UTF-8 decoding of a large text in chunks on several threads, with the same result as decoding it
/// whole (invalid sequences become U+FFFD, a byte-order mark stays): each chunk starts at a byte that
/// no sequence before it can still claim. Any thread.
/// </summary>
internal static class Utf8Chunks
{
    /// <summary>Below this a chunk's thread costs more than it saves.</summary>
    private const int MinimumChunk = 256 * 1024;

    // A sequence is a lead byte and at most three continuation bytes.
    private const int MaxContinuationBytes = 3;

    /// <summary>The text of the first <paramref name="length"/> bytes, as <see cref="Encoding.UTF8"/> decodes them.</summary>
    public static string Decode(byte[] bytes, int length) =>
        Decode(bytes, length, Math.Min(Environment.ProcessorCount, length / MinimumChunk));

    internal static string Decode(byte[] bytes, int length, int parts)
    {
        if (parts < 2 || length < parts * (MaxContinuationBytes + 1))
        {
            return Encoding.UTF8.GetString(bytes, 0, length);
        }

        var bounds = Bounds(bytes, length, parts);
        var counts = new int[parts];
        Parallel.For(0, parts, part => counts[part] = Encoding.UTF8.GetCharCount(bytes, bounds[part], bounds[part + 1] - bounds[part]));
        var starts = new int[parts + 1];
        for (var part = 0; part < parts; part++)
        {
            starts[part + 1] = starts[part] + counts[part];
        }

        return string.Create(starts[parts], (bytes, bounds, starts), DecodeInto);
    }

    /// <summary>
    /// Chunk bounds near even shares: a bound moves back (at most three bytes) to the start of the
    /// sequence it falls in. A byte with three continuation bytes before it belongs to no sequence
    /// that starts before it, so the bound may stay where it is.
    /// </summary>
    internal static int[] Bounds(byte[] bytes, int length, int parts)
    {
        var bounds = new int[parts + 1];
        bounds[parts] = length;
        for (var part = 1; part < parts; part++)
        {
            var even = (int)((long)length * part / parts);
            var bound = even;
            while (bound > even - MaxContinuationBytes && IsContinuation(bytes[bound]))
            {
                bound--;
            }

            bounds[part] = IsContinuation(bytes[bound]) ? even : bound;
        }

        return bounds;
    }

    private static bool IsContinuation(byte value) => (value & 0xC0) == 0x80;

    private static unsafe void DecodeInto(Span<char> text, (byte[] Bytes, int[] Bounds, int[] Starts) chunks)
    {
        // The string's memory is pinned while the threads fill their parts of it.
        fixed (char* first = text)
        {
            var address = (nint)first;
            Parallel.For(0, chunks.Bounds.Length - 1, part =>
            {
                var from = chunks.Bounds[part];
                var into = new Span<char>((char*)address + chunks.Starts[part], chunks.Starts[part + 1] - chunks.Starts[part]);
                Encoding.UTF8.GetChars(chunks.Bytes.AsSpan(from, chunks.Bounds[part + 1] - from), into);
            });
        }
    }
}
