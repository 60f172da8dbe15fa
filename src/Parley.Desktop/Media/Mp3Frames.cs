namespace Parley.Desktop.Media;

/// <summary>
/// The length of an MP3 file read from its Layer III frame headers, without decoding it: what a
/// voice message shows as its total time before it is played. An encoder's Info frame in front is
/// no audio, and the delay and padding it notes are taken off.
/// </summary>
public static class Mp3Frames
{
    // Kilobits per second by bitrate index: MPEG-1, then MPEG-2 and 2.5 (Layer III).
    private static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] Mpeg1Frequencies = [44100, 48000, 32000];

    /// <summary>The playing time in seconds; 0 when no frame is found.</summary>
    public static double Seconds(ReadOnlySpan<byte> mp3)
    {
        var at = SkipTag(mp3);
        long samples = 0;
        var frequency = 0;
        var first = true;
        while (at + 4 <= mp3.Length)
        {
            if (Header(mp3[at..]) is not { } frame)
            {
                at++;
                continue;
            }

            frequency = frame.Frequency;
            if (first && InfoFrameTrim(mp3[at..Math.Min(mp3.Length, at + frame.Length)]) is { } trim)
            {
                samples -= trim;
            }
            else
            {
                samples += frame.Samples;
            }

            first = false;
            at += frame.Length;
        }

        return frequency == 0 ? 0 : Math.Max(0, samples) / (double)frequency;
    }

    /// <summary>For an Info (or Xing) frame, the samples its encoder notes as delay and padding; null for an audio frame.</summary>
    private static int? InfoFrameTrim(ReadOnlySpan<byte> frame)
    {
        // The tag follows the side information: 17 bytes for MPEG-1 mono, 32 for stereo; 9 and 17 for MPEG-2.
        var mpeg1 = ((frame[1] >> 3) & 3) == 3;
        var mono = (frame[3] >> 6) == 3;
        var tag = 4 + (mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
        if (frame.Length < tag + 4 || !(frame.Slice(tag, 4).SequenceEqual("Info"u8) || frame.Slice(tag, 4).SequenceEqual("Xing"u8)))
        {
            return null;
        }

        // The encoder's extension: its name at 120 bytes into the tag, 12 bits of delay and 12 of padding at 141.
        var extension = tag + 120;
        if (frame.Length < extension + 24 || !frame.Slice(extension, 4).SequenceEqual("LAME"u8))
        {
            return 0;
        }

        var delay = (frame[extension + 21] << 4) | (frame[extension + 22] >> 4);
        var padding = ((frame[extension + 22] & 0x0F) << 8) | frame[extension + 23];
        return delay + padding;
    }

    private readonly record struct Frame(int Length, int Samples, int Frequency);

    // Header bits: 11 sync, 2 version, 2 layer, 1 protection; 4 bitrate, 2 frequency, 1 padding, …
    private static Frame? Header(ReadOnlySpan<byte> bytes)
    {
        if (bytes[0] != 0xFF || (bytes[1] & 0xE0) != 0xE0 || ((bytes[1] >> 1) & 3) != 1)
        {
            return null;
        }

        var version = (bytes[1] >> 3) & 3;
        var rateIndex = bytes[2] >> 4;
        var frequencyIndex = (bytes[2] >> 2) & 3;
        if (version == 1 || rateIndex is 0 or 15 || frequencyIndex == 3)
        {
            return null;
        }

        var mpeg1 = version == 3;
        var frequency = Mpeg1Frequencies[frequencyIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        var bitRate = (mpeg1 ? Mpeg1Rates : Mpeg2Rates)[rateIndex] * 1000;
        var padding = (bytes[2] >> 1) & 1;
        var length = ((mpeg1 ? 144 : 72) * bitRate / frequency) + padding;
        return new Frame(length, mpeg1 ? 1152 : 576, frequency);
    }

    // An ID3v2 tag in front: "ID3", version, flags, then its size in four 7-bit bytes.
    private static int SkipTag(ReadOnlySpan<byte> mp3)
    {
        if (mp3.Length < 10 || !mp3[..3].SequenceEqual("ID3"u8))
        {
            return 0;
        }

        var size = (mp3[6] << 21) | (mp3[7] << 14) | (mp3[8] << 7) | mp3[9];
        return Math.Min(mp3.Length, 10 + size);
    }
}
