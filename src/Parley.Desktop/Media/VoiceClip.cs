using NLayer;

namespace Parley.Desktop.Media;

/// <summary>A voice message decoded to mono float samples, ready for the audio device.</summary>
public sealed record VoiceClip(float[] Samples, int Frequency)
{
    /// <summary>The longest stretch decoded; a longer file plays its first five minutes.</summary>
    public const int MaxSeconds = 300;

    public double Seconds => Samples.Length / (double)Frequency;

    /// <summary>Decodes MP3 bytes, the channels mixed down to one. Runs on any thread.</summary>
    /// <exception cref="InvalidDataException">The bytes hold no MP3 audio.</exception>
    public static VoiceClip Decode(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3, writable: false));
        var channels = Math.Max(1, file.Channels);
        var limit = MaxSeconds * file.SampleRate;
        var mono = new float[Math.Clamp((int)(Mp3Frames.Seconds(mp3) * file.SampleRate) + 4096, 4096, limit)];
        var buffer = new float[4096 * channels];
        var count = 0;
        int read;
        while (count < limit && (read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            var frames = Math.Min(read / channels, limit - count);
            if (count + frames > mono.Length)
            {
                Array.Resize(ref mono, Math.Min(limit, Math.Max(mono.Length * 2, count + frames)));
            }

            for (var i = 0; i < frames; i++)
            {
                var sum = 0f;
                for (var channel = 0; channel < channels; channel++)
                {
                    sum += buffer[(i * channels) + channel];
                }

                mono[count + i] = sum / channels;
            }

            count += frames;
        }

        if (count == 0 || file.SampleRate <= 0)
        {
            throw new InvalidDataException("no MP3 audio in the file");
        }

        Array.Resize(ref mono, count);
        return new VoiceClip(mono, file.SampleRate);
    }
}
