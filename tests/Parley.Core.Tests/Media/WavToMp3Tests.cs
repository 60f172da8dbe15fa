/*
 * Encodes generated clips to MP3, decodes them again with ffmpeg and compares length and waveform
 * with the input. Exact samples cannot be compared because MP3 is lossy, so the checks use a
 * length tolerance and a correlation. Formats that the converter refuses are covered by a separate
 * theory.
 */
using Parley.Core.Media;
using Parley.Core.Platform;

namespace Parley.Core.Tests.Media;

public sealed class WavToMp3Tests
{
    private const int Rate = 44100;
    /// <summary>
    /// An MP3 frame holds 1152 samples here, and the length may differ by one frame either way:
    /// 22050 samples accept 20898 to 23202.
    /// </summary>
    private const int Mp3Frame = 1152;

    [Theory]
    [InlineData(2.7)]
    [InlineData(0.5)]
    public void ConvertWavToMp3_VoiceClip_DecodesToTheWholeClip(double seconds)
    {
        var clip = SpeechLikeClip((int)(seconds * Rate));
        var log = new List<string>();

        var mp3 = WavToMp3.ConvertWavToMp3(clip, 64, log.Add);

        var decoded = Mp3Decoding.DecodeMono44100(mp3);
        Assert.InRange(decoded.Length, clip.samples - Mp3Frame, clip.samples + Mp3Frame);
        var input = new float[clip.samples];
        clip.GetData(input, 0);
        Assert.True(Correlation(input, decoded) > 0.9, "the decoded waveform does not follow the clip");
        Assert.Equal(["RIFF"], log);
    }

    [Fact]
    public void ConvertWavToMp3_StereoClip_Encodes()
    {
        var clip = AudioClip.Create("stereo", Rate, 2, Rate);
        // SetData takes one value per channel and frame, so one second of stereo needs twice the
        // rate. The decoder mixes down to mono, which is why the length is compared with the rate
        // alone.
        clip.SetData(Enumerable.Range(0, 2 * Rate).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray(), 0);

        var decoded = Mp3Decoding.DecodeMono44100(WavToMp3.ConvertWavToMp3(clip, 64, _ => { }));

        Assert.InRange(decoded.Length, Rate - Mp3Frame, Rate + Mp3Frame);
    }

    [Theory]
    [InlineData(3, 44100)]
    [InlineData(1, 96000)]
    [InlineData(1, 7999)]
    public void ConvertWavToMp3_FormatTheWriterDoesNotTake_Throws(int channels, int rate)
    {
        var clip = AudioClip.Create("clip", 1000, channels, rate);

        Assert.Throws<ArgumentException>(() => WavToMp3.ConvertWavToMp3(clip, 64, _ => { }));
    }

    /// <summary>A tone whose pitch and loudness move like a voice, with pauses between syllables.</summary>
    internal static AudioClip SpeechLikeClip(int samples)
    {
        var values = new float[samples];
        var phase = 0.0;
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / Rate;
            var pitch = 180 + (60 * Math.Sin(2 * Math.PI * 1.3 * t));
            // Phase is summed step by step because the pitch swings between 120 and 240 Hz;
            // computing it from time and current pitch would distort the tone.
            phase += 2 * Math.PI * pitch / Rate;
            // Negative half-waves become silence, giving three syllables a second with pauses
            // between them.
            var syllable = Math.Max(0, Math.Sin(2 * Math.PI * 3 * t));
            values[i] = (float)(0.6 * syllable * (Math.Sin(phase) + (0.3 * Math.Sin(3 * phase))));
        }
        var clip = AudioClip.Create("playRecordClip", samples, 1, Rate);
        clip.SetData(values, 0);
        return clip;
    }

    /// <summary>
    /// Normalised correlation ignores scale, so floats and 16-bit samples compare directly. Samples
    /// are paired by index, so a delay in the decoded audio lowers the result. A silent input
    /// yields NaN, which fails the caller's comparison.
    /// </summary>
    private static double Correlation(float[] input, short[] decoded)
    {
        var n = Math.Min(input.Length, decoded.Length);
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < n; i++)
        {
            xy += input[i] * (double)decoded[i];
            xx += input[i] * (double)input[i];
            yy += decoded[i] * (double)decoded[i];
        }
        return xy / Math.Sqrt(xx * yy);
    }
}
