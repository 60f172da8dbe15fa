/*
 * Synthesises a short tone and keeps it as a WAV file. EnsureFile returns the file's path and,
 * only when no file is there, has Chime compute the samples and Wav wrap them in a header. A file
 * that already exists is used as it is, whatever it holds.
 */
using System.Buffers.Binary;

namespace Parley.Desktop.Shell;

/// <summary>The missed-messages chime: a short two-note tone, written once as a WAV file into the data directory.</summary>
public static class NotificationSound
{
    private const int SampleRate = 22050;

    /// <summary>The file's path, creating it first when it is missing.</summary>
    public static string EnsureFile(string directory)
    {
        var path = Path.Combine(directory, "missed-messages.wav");
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(path, Wav(Chime()));
        }
        return path;
    }

    // Two decaying sine notes, E6 then A6.
    private static short[] Chime()
    {
        // 22050 * 3 / 10 gives 6615 samples, 0.3 seconds; multiplying first keeps the integer
        // division exact.
        var samples = new short[SampleRate * 3 / 10];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var frequency = t < 0.12 ? 1318.5 : 1760.0;
            var local = t < 0.12 ? t : t - 0.12;
            // The envelope rises from zero over 2.5 ms (local * 400 reaches 1) while decaying. The
            // sine runs on t rather than local, so its phase jumps at 0.12 s; the envelope
            // restarting at zero there keeps the jump from clicking.
            var envelope = Math.Exp(-local * 22) * Math.Min(1, local * 400);
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * t) * envelope * 0.35 * short.MaxValue);
        }
        return samples;
    }

    /// <summary>
    /// Builds a 44-byte header followed by 16-bit little-endian mono samples: 6615 samples make
    /// 13230 data bytes, and the size field at offset 4 holds 13266, the file less its first 8
    /// bytes.
    /// </summary>
    private static byte[] Wav(short[] samples)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (2 * i))..], samples[i]);
        }
        return wav;
    }
}
