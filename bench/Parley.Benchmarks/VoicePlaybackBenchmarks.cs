using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Parley.Core.Media;
using Parley.Core.PageCalls;
using Parley.Core.Platform;
using Parley.Desktop.Media;
using Parley.Desktop.Widgets;
using Parley.Desktop.Window;

namespace Parley.Benchmarks;

/// <summary>
/// A window frame of an open conversation (40 messages, every third a voice message) while one
/// voice message of 30 s plays through the audio device, beside the same frame with nothing playing.
/// Drawn into an off-screen target of a real window: run under xvfb-run where there is no display,
/// and with a sound server (PULSE_SERVER) for the real device; without one a clock stands in for it.
/// </summary>
[MemoryDiagnoser]
public class VoicePlaybackBenchmarks
{
    private const int Messages = 40;

    private readonly Dictionary<string, byte[]> files = [];
    private OffscreenConversation scene = null!;
    private Ui ui = null!;
    private RaylibSoundOutput? sound;
    private IVoiceOutput output = null!;
    private string playing = "";

    [GlobalSetup]
    public void Setup()
    {
        scene = new OffscreenConversation();
        sound = RaylibSoundOutput.Open(Console.WriteLine);
        output = sound is null ? new ClockOutput() : new RaylibVoiceOutput();
        Console.WriteLine(sound is null ? "// No audio device: a clock stands in for it" : "// Playing through the audio device");
        ui = scene.Ui;
        ui.Voice = new VoicePlayer((url, _) => Task.FromResult(files[url]), output, Console.WriteLine);
        AddMessages();
        Frame();
    }

    [GlobalSetup(Target = nameof(FrameWhileVoicePlays))]
    public void SetupPlaying()
    {
        Setup();
        ui.Voice.Toggle(playing);
        var clock = Stopwatch.StartNew();
        while (ui.Voice.Status(playing).State != VoiceState.Playing)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("the voice message did not start");
            }
            Frame();
        }
    }

    /// <summary>One frame with the newest voice message playing (started again should it end).</summary>
    [Benchmark]
    public double FrameWhileVoicePlays()
    {
        if (ui.Voice.Status(playing).State == VoiceState.Idle)
        {
            ui.Voice.Toggle(playing);
        }
        Frame();
        return ui.Voice.Status(playing).Elapsed;
    }

    /// <summary>The same frame with nothing playing.</summary>
    [Benchmark(Baseline = true)]
    public double FrameIdle()
    {
        Frame();
        return ui.NextAnimationFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ui.Voice.Dispose();
        (output as IDisposable)?.Dispose();
        sound?.Dispose();
        scene.Dispose();
    }

    private void Frame() => scene.Frame();

    private void AddMessages()
    {
        var voice = Tone(30);
        for (var i = 0; i < Messages; i++)
        {
            var partner = i % 2 == 0;
            if (i % 3 == 2)
            {
                playing = $"http://127.0.0.1/media/chat/a_b/{i}.mp3?session=s";
                files[playing] = voice;
                var time = $"10:{i:00}";
                scene.Run(PageCall.Of($"createMessageAudioItem('{playing}', {partner}, '{time}');"));
            }
            else
            {
                scene.Text(i, partner, $"10:{i:00}");
            }
        }
    }

    // A 440 Hz tone encoded as the app's recorder encodes a voice message.
    private static byte[] Tone(int seconds)
    {
        var clip = AudioClip.Create("tone", seconds * 44100, 1, 44100);
        var samples = new float[clip.samples];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
        }
        clip.SetData(samples, 0);
        return WavToMp3.ConvertWavToMp3(clip, 64, _ => { });
    }

    /// <summary>Stands in for the audio device where there is none: its clock runs with the wall clock.</summary>
    private sealed class ClockOutput : IVoiceOutput
    {
        private readonly Stopwatch clock = new();
        private VoiceClip? clip;
        private int from;

        public int Position => clip is null ? 0 : Math.Min(clip.Samples.Length, from + (int)(clock.Elapsed.TotalSeconds * clip.Frequency));

        public bool Play(VoiceClip voice, int start)
        {
            (clip, from) = (voice, start);
            clock.Restart();
            return true;
        }

        public void Pause() => clock.Stop();

        public void Resume() => clock.Start();

        public void Seek(int sample)
        {
            from = sample;
            clock.Restart();
        }

        public void Stop() => clip = null;
    }
}
