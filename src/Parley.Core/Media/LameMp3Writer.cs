/*
 * Bytes passed to Write gather in a one-second buffer, and each time it fills, EncodeBuffered
 * hands it to the native encoder and WriteMp3 copies the result to the output stream. Finish must
 * be called once after the last Write and before Dispose: it encodes the remainder, drains the
 * encoder and then goes back to fill in the first frame. One scratch array receives the result of
 * each native call, so its content has to be written out before the next call. The encoder handle
 * doubles as the disposed flag, zero meaning disposed. The output stream is never closed here, so
 * the caller can still read it afterwards.
 */
using System.Runtime.InteropServices;
using Parley.Core.Platform;

namespace Parley.Core.Media;

/// <summary>
/// Encodes 16-bit PCM written to it as MP3 frames on <paramref name="output"/> through one LAME encoder
/// set up with the input rate, the channel count and the bit rate, every other setting at LAME's default.
/// PCM is collected one second at a time. <see cref="Finish"/> encodes what is left and LAME's final
/// frames; without it the last partial second never reaches the output.
/// </summary>
public sealed class LameMp3Writer : Stream
{
    private readonly Stream output;
    private readonly WaveFormat format;
    private readonly byte[] input;
    private readonly byte[] mp3;
    private readonly long start;
    private IntPtr lame;
    private int buffered;
    private bool finished;

    public LameMp3Writer(Stream output, WaveFormat format, int bitRate)
    {
        // The samples are later reinterpreted as 16-bit integers without conversion, so any other
        // encoding or width must be refused here.
        if (format.Encoding != WaveFormat.Pcm || format.BitsPerSample != 16)
        {
            throw new ArgumentException($"The MP3 writer takes 16-bit PCM, not format {format.Encoding} with {format.BitsPerSample} bits", nameof(format));
        }
        if (format.Channels is not (1 or 2))
        {
            throw new ArgumentException($"The MP3 writer takes 1 or 2 channels, not {format.Channels}", nameof(format));
        }
        if (format.SampleRate is < 8000 or > 48000)
        {
            throw new ArgumentException($"The MP3 writer takes 8000 to 48000 Hz, not {format.SampleRate}", nameof(format));
        }

        this.output = output;
        this.format = format;
        // Remembers where the first MP3 frame will land, since the output may already hold other
        // data. The value -1 marks an output that cannot be rewound, for which WriteInfoFrame does
        // nothing.
        start = output.CanSeek ? output.Position : -1;
        // One second is a whole number of sample frames, so a full buffer never splits one. At
        // 44100 Hz stereo it is 44100 * 4 = 176400 bytes.
        input = new byte[format.AverageBytesPerSecond];
        // LAME's worst case for one call is 1.25 times the samples per channel plus 7200 bytes.
        // One second at 44100 Hz gives 55125 + 7200 = 62325. Enlarging the input buffer means
        // enlarging this one too.
        mp3 = new byte[(format.SampleRate * 5 / 4) + 7200];

        try
        {
            // As the first native call, this is where a missing library shows up, and it becomes
            // an exception with an install hint.
            lame = LameNative.lame_init();
        }
        catch (DllNotFoundException e)
        {
            throw new MediaUnavailableException(LameNative.MissingLibraryMessage, e);
        }
        if (lame == IntPtr.Zero)
        {
            throw new InvalidOperationException("LAME could not create an encoder");
        }
        LameNative.lame_set_in_samplerate(lame, format.SampleRate);
        LameNative.lame_set_num_channels(lame, format.Channels);
        LameNative.lame_set_brate(lame, bitRate);
        // Must follow the setters, because it fixes the encoder's configuration from them.
        LameNative.lame_init_params(lame);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(lame == IntPtr.Zero, this);
        if (finished)
        {
            throw new InvalidOperationException("The MP3 writer is finished");
        }
        while (!buffer.IsEmpty)
        {
            // At least 1 on every pass, because a full buffer is emptied at once. At 8000 Hz mono
            // the buffer holds 16000 bytes, so a first write of 20000 encodes 16000 and keeps
            // 4000.
            var count = Math.Min(buffer.Length, input.Length - buffered);
            buffer[..count].CopyTo(input.AsSpan(buffered));
            buffered += count;
            buffer = buffer[count..];
            if (buffered == input.Length)
            {
                EncodeBuffered();
            }
        }
    }

    /// <summary>Encodes the partly filled buffer, then writes LAME's flush to the output. Later calls do nothing.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(lame == IntPtr.Zero, this);
        if (finished)
        {
            return;
        }
        // Set before encoding, so a second call returns at once even if this one throws.
        finished = true;
        EncodeBuffered();
        var written = LameNative.lame_encode_flush(lame, ref mp3[0], mp3.Length);
        WriteMp3(written);
        // Comes last, because the frame describes the whole encoded stream and overwrites bytes
        // already in the output.
        WriteInfoFrame();
    }

    public override void Flush() => output.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (lame != IntPtr.Zero)
        {
            LameNative.lame_close(lame);
            // Clearing the handle keeps a second Dispose from closing the encoder twice and makes
            // Write and Finish throw.
            lame = IntPtr.Zero;
        }
        base.Dispose(disposing);
    }

    private void EncodeBuffered()
    {
        // A trailing incomplete sample frame is dropped, which can only happen on the last call
        // from Finish. With 10 bytes of stereo, 10 - 10 % 4 leaves 8 bytes, or 4 values.
        var samples = MemoryMarshal.Cast<byte, short>(input.AsSpan(0, buffered - (buffered % format.BlockAlign)));
        buffered = 0;
        if (samples.IsEmpty)
        {
            return;
        }
        ref var first = ref MemoryMarshal.GetReference(samples);
        // Both functions count samples per channel, hence the division by 2 for interleaved
        // stereo. Mono passes the same data as left and right.
        var written = format.Channels == 1
            ? LameNative.lame_encode_buffer(lame, ref first, ref first, samples.Length, ref mp3[0], mp3.Length)
            : LameNative.lame_encode_buffer_interleaved(lame, ref first, samples.Length / 2, ref mp3[0], mp3.Length);
        WriteMp3(written);
    }

    private void WriteInfoFrame()
    {
        var size = (int)LameNative.lame_get_lametag_frame(lame, ref mp3[0], (nuint)mp3.Length);
        // Skips the frame when the output cannot seek, LAME has none to give, it did not fit the
        // scratch array, or too little was written for it to replace.
        if (start < 0 || size <= 0 || size > mp3.Length || output.Length - start < size)
        {
            return;
        }
        var end = output.Position;
        output.Position = start;
        output.Write(mp3, 0, size);
        // Returns to the end so that anything the caller appends does not overwrite the MP3 data.
        output.Position = end;
    }

    private void WriteMp3(int written)
    {
        // LAME reports errors as negative counts. Zero is normal, as it may hold samples back
        // until a later call.
        if (written < 0)
        {
            throw new InvalidOperationException($"LAME failed to encode ({written})");
        }
        output.Write(mp3, 0, written);
    }
}
