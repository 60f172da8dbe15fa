using Parley.Core.Media;
using Parley.Core.Platform;
using Parley.Desktop.Media;

namespace Parley.Desktop.Tests.Support;

/// <summary>An audio device that plays nothing: the test moves its clock and reads what it was asked.</summary>
public sealed class FakeVoiceOutput : IVoiceOutput
{
    public List<string> Calls { get; } = [];

    public VoiceClip? Clip { get; private set; }

    public int Position { get; set; }

    /// <summary>The device refuses the next stream, as one that went away would.</summary>
    public bool RefuseStreams { get; set; }

    public bool Play(VoiceClip clip, int from)
    {
        Calls.Add($"play {from}");
        if (RefuseStreams)
        {
            return false;
        }

        Clip = clip;
        Position = from;
        return true;
    }

    public void Pause() => Calls.Add("pause");

    public void Resume() => Calls.Add("resume");

    public void Seek(int sample)
    {
        Position = sample;
        Calls.Add($"seek {sample}");
    }

    public void Stop()
    {
        Clip = null;
        Calls.Add("stop");
    }
}

/// <summary>Voice files served from memory by URL; an unknown URL fails as a missing file would.</summary>
public sealed class VoiceFiles
{
    public Dictionary<string, byte[]> Files { get; } = [];

    public Task<byte[]> Fetch(string url, CancellationToken cancel) =>
        Files.TryGetValue(url, out var bytes)
            ? Task.FromResult(bytes)
            : Task.FromException<byte[]>(new HttpRequestException("404 (Not Found)"));

    /// <summary>An MP3 of a 440 Hz tone, <paramref name="seconds"/> long, as the app's recorder encodes it.</summary>
    public static byte[] Tone(double seconds)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * 44100), 1, 44100);
        var samples = new float[clip.samples];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.4f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
        }

        clip.SetData(samples, 0);
        return WavToMp3.ConvertWavToMp3(clip, 64, _ => { });
    }
}

/// <summary>A microphone whose level the test sets; it records nothing.</summary>
public sealed class FakeMicrophone : IMicrophone
{
    public float Level { get; set; }

    /// <summary>Recording as if the app had started it (views are drawn without the app); End stops it.</summary>
    public bool IsRecording { get; private set; } = true;

    public int Ends { get; private set; }

    public AudioClip? Start(bool loop, int lengthSec, int frequency) => AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);

    public int GetPosition() => 0;

    public void End()
    {
        Ends++;
        IsRecording = false;
    }
}
