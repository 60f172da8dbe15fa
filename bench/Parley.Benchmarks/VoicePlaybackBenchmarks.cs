using System.Diagnostics;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Parley.Core.Media;
using Parley.Core.PageCalls;
using Parley.Core.Platform;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Page;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Desktop.Window;
using Parley.Runtime.WebView;
using Raylib_cs;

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
    private const string Partner = "u2";
    private const int Messages = 40;
    private static readonly Rectangle Area = new(0, 24, 1000, 828);

    private readonly Dictionary<string, byte[]> files = [];
    private PageRuntime runtime = null!;
    private PageView view = null!;
    private PageRenderer renderer = null!;
    private Ui ui = null!;
    private FontLibrary fonts = null!;
    private PictureCache pictures = null!;
    private RaylibSoundOutput? sound;
    private IVoiceOutput output = null!;
    private RenderTexture2D target;
    private string playing = "";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow((int)Area.Width, 900, "Parley benchmark");
        target = Raylib.LoadRenderTexture((int)Area.Width, 900);
        fonts = FontLibrary.Bundled();
        pictures = new PictureCache((_, _) => new TaskCompletionSource<byte[]>().Task, 16L * 1024 * 1024, _ => { });
        sound = RaylibSoundOutput.Open(Console.WriteLine);
        output = sound is null ? new ClockOutput() : new RaylibVoiceOutput();
        Console.WriteLine(sound is null ? "// No audio device: a clock stands in for it" : "// Playing through the audio device");
        ui = new Ui(fonts, new RaylibCanvas(), new Pointer(), new Keyboard(), new NoClipboard(), pictures)
        {
            Voice = new VoicePlayer((url, _) => Task.FromResult(files[url]), output, Console.WriteLine),
        };
        OpenConversation();
        renderer = new PageRenderer(view.Page);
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
        pictures.Dispose();
        fonts.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    private void Frame()
    {
        ui.BeginFrame(Raylib.GetTime());
        ui.Pointer.Update(new Vector2(-100, -100), down: false, 0);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Theme.Window);
        renderer.Draw(ui, Area);
        Raylib.EndTextureMode();
        ui.ClearActions();
        runtime.Pump();
    }

    private void OpenConversation()
    {
        runtime = new PageRuntime(new NoHttp(), _ => { }, TimeProvider.System);
        view = runtime.Create();
        view.LoadHtml(File.ReadAllText(PageCallBenchmarks.FindPage()), "http://127.0.0.1/resources/html/mobile.html");
        runtime.Pump();
        view.Show(0);
        Run(PageCall.Of($"createContactListItem('Bob','@bob', '{Partner}', '', 0, 0, false);"));
        view.Page.TapContact(Partner);
        Run(PageCall.Of($"openPanel('right');"));
        var voice = Tone(30);
        for (var i = 0; i < Messages; i++)
        {
            var partner = i % 2 == 0;
            if (i % 3 == 2)
            {
                playing = $"http://127.0.0.1/media/chat/a_b/{i}.mp3?session=s";
                files[playing] = voice;
                var time = $"10:{i:00}";
                Run(PageCall.Of($"createMessageAudioItem('{playing}', {partner}, '{time}');"));
            }
            else
            {
                var text = Convert.ToBase64String(Encoding.UTF8.GetBytes($"Message {i}: see you at the café at {i % 24}:00? 👋"));
                var time = $"10:{i:00}";
                Run(PageCall.Of($"createMessageItemText('{text}', {partner}, '{time}');"));
            }
        }
    }

    private void Run(PageCall call)
    {
        view.Evaluate(call);
        runtime.Pump();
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

        public void Play(VoiceClip voice, int start) => (clip, from) = (voice, start);

        public void Pause() => clock.Stop();

        public void Resume() => clock.Start();

        public void Seek(int sample) => (from, _) = (sample, Restart());

        public void Stop() => clip = null;

        private bool Restart()
        {
            clock.Restart();
            return true;
        }
    }
}
