using System.Diagnostics;
using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;

namespace Parley.Desktop.Tests.Media;

public sealed class Mp3FramesTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(7.3)]
    public void Seconds_RecordedVoice_ItsLengthWithoutTheEncodersDelay(double seconds)
    {
        var mp3 = VoiceFiles.Tone(seconds);

        Assert.Equal(seconds, Mp3Frames.Seconds(mp3), 0.002);
    }

    /// <summary>Files another client may send: other rates (MPEG-2 below 32 kHz) and stereo, encoded by the lame command.</summary>
    [Theory]
    [InlineData(22050, 1)]
    [InlineData(16000, 2)]
    [InlineData(48000, 2)]
    public void SecondsAndDecode_OtherRatesAndStereo_LengthAndRateKept(int rate, int channels)
    {
        var mp3 = Encode(1.5, rate, channels);

        Assert.Equal(1.5, Mp3Frames.Seconds(mp3), 0.002);
        var clip = VoiceClip.Decode(mp3);
        Assert.Equal(rate, clip.Frequency);
        Assert.InRange(clip.Seconds, 1.5, 1.6);
        // Mixed down to one channel at the tone's level (ffmpeg spreads it to two 3 dB down).
        Assert.InRange(clip.Samples.Max(), channels == 1 ? 0.11f : 0.08f, channels == 1 ? 0.14f : 0.1f);
    }

    [Fact]
    public void Seconds_TagInFrontAndJunkBetween_OnlyFramesCount()
    {
        var mp3 = VoiceFiles.Tone(1);
        // An ID3v2 tag of 20 bytes whose body looks like a frame header, and junk after the audio.
        byte[] tag = [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 20, .. Enumerable.Repeat((byte)0xFF, 20)];
        byte[] tagged = [.. tag, .. mp3, 1, 2, 3, 0xFF];

        Assert.Equal(Mp3Frames.Seconds(mp3), Mp3Frames.Seconds(tagged), 6);
        Assert.Equal(0, Mp3Frames.Seconds("no frames in here"u8));
    }

    // A 440 Hz tone at an eighth of full scale from ffmpeg, encoded at 64 kbit/s and its own rate by lame.
    private static byte[] Encode(double seconds, int rate, int channels)
    {
        var folder = Directory.CreateTempSubdirectory("parley-mp3-").FullName;
        try
        {
            var wav = Path.Combine(folder, "tone.wav");
            var mp3 = Path.Combine(folder, "tone.mp3");
            Run("ffmpeg", "-v", "error", "-f", "lavfi", "-i", FormattableString.Invariant($"sine=frequency=440:duration={seconds}:sample_rate={rate}"),
                "-ac", channels.ToString(System.Globalization.CultureInfo.InvariantCulture), "-y", wav);
            Run("lame", "--quiet", "-b", "64", "--resample", (rate / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture), wav, mp3);
            return File.ReadAllBytes(mp3);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed: {errors}");
    }
}
