/*
 * Walks the chunks of a WAV stream in the constructor until it meets the sample data, then serves
 * only those bytes through Read. The constructor records where the data starts and how long it is,
 * and Read combines that with its own position to place the source before each read. The source
 * must therefore be seekable and stay open while this reader is in use. Disposing the reader does
 * not close it.
 */
using System.Buffers.Binary;

namespace Parley.Core.Media;

/// <summary>
/// Reads a RIFF/WAVE stream: parses the header and the "fmt " chunk on creation, then reads as the
/// bytes of the "data" chunk. Chunks it does not know are skipped.
/// </summary>
public sealed class WavReader : Stream
{
    private readonly Stream source;
    private readonly long dataStart;
    private readonly long dataLength;
    private long position;

    public WavReader(Stream source)
    {
        this.source = source;
        Span<byte> riff = stackalloc byte[12];
        source.ReadExactly(riff);
        // Bytes 4 to 7, the RIFF length, are not checked.
        if (!riff[..4].SequenceEqual("RIFF"u8) || !riff[8..].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF/WAVE stream");
        }

        WaveFormat? format = null;
        Span<byte> chunkHeader = stackalloc byte[8];
        while (true)
        {
            // Also ends the loop for a stream with no data chunk: ReadExactly throws
            // EndOfStreamException when the chunks run out.
            source.ReadExactly(chunkHeader);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHeader[4..]);
            if (chunkHeader[..4].SequenceEqual("fmt "u8))
            {
                format = ReadFormat(source, size);
            }
            else if (chunkHeader[..4].SequenceEqual("data"u8))
            {
                // The format has to be known by now, because parsing stops at the data chunk and
                // nothing after it is looked at.
                Format = format ?? throw new InvalidDataException("WAV data chunk before its fmt chunk");
                dataStart = source.Position;
                // Caps the declared size at what the source holds. A chunk claiming 1000 bytes
                // with 600 left gives a length of 600.
                dataLength = Math.Min(size, source.Length - dataStart);
                return;
            }
            else
            {
                // Chunks are padded to an even length and the size field leaves the pad byte out,
                // so a size of 5 skips 6 bytes.
                source.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
    }

    public WaveFormat Format { get; } = null!;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => dataLength;

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Stops at the end of the data, so trailing chunks are never returned as audio. The cast
        // cannot overflow, as the result is at most the buffer's length.
        var wanted = (int)Math.Min(buffer.Length, dataLength - position);
        if (wanted <= 0)
        {
            return 0;
        }
        // Set on every read, so moving the source between reads does no harm.
        source.Position = dataStart + position;
        var read = source.Read(buffer[..wanted]);
        // Advances by what actually arrived, since the source may return fewer bytes than asked.
        position += read;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private static WaveFormat ReadFormat(Stream source, uint size)
    {
        if (size < 16)
        {
            throw new InvalidDataException("WAV fmt chunk too short");
        }
        Span<byte> fmt = stackalloc byte[16];
        source.ReadExactly(fmt);
        // Skips any extension plus the pad byte, leaving the source at the next chunk header. A
        // size of 18 skips 2 bytes.
        source.Seek(size - 16 + (size & 1), SeekOrigin.Current);
        // Bytes 8 to 13, the stored byte rate and block size, are ignored because WaveFormat
        // computes both from the other fields.
        return new WaveFormat(
            BinaryPrimitives.ReadUInt16LittleEndian(fmt),
            BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]),
            BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]),
            BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]));
    }
}
