using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Parley.Core.PageCalls;
using Parley.Desktop.Media;
using Raylib_cs;

namespace Parley.Benchmarks;

/// <summary>
/// A window frame of an open conversation (40 messages, every fourth a video of 10 s at 1280×720
/// and 30 pictures a second, H.264 with AAC sound, made by ffmpeg) while the newest video plays
/// through libvlc in its bubble or over the whole window, beside the same frame with nothing
/// playing; and the upload of one new 1280×720 picture, which a frame adds when the video brought
/// one. Run under xvfb-run where there is no display.
/// </summary>
[MemoryDiagnoser]
public class VideoPlaybackBenchmarks
{
    private const int Messages = 40;

    private readonly Dictionary<string, byte[]> files = [];
    private OffscreenConversation scene = null!;
    private VideoPlayer videos = null!;
    private Texture2D picture;
    private byte[] pixels = [];
    private string playing = "";

    [GlobalSetup]
    public void Setup()
    {
        scene = new OffscreenConversation();
        videos = new VideoPlayer((url, _) => Task.FromResult(files[url]), Console.WriteLine, TimeProvider.System, () => VideoLibrary.Load(Console.WriteLine));
        scene.Ui.Videos = videos;
        var video = MakeVideo();
        for (var i = 0; i < Messages; i++)
        {
            var partner = i % 2 == 0;
            var time = $"10:{i:00}";
            if (i % 4 == 3)
            {
                playing = $"http://127.0.0.1/media/chat/a_b/{i}.mp4?session=s";
                files[playing] = video;
                scene.Run(PageCall.Of($"createMessageVideoItem('{playing}', {partner}, '{time}', '168');"));
            }
            else
            {
                scene.Text(i, partner, time);
            }
        }

        FrameUntil(() => videos.Show(playing).State == VideoState.Ready, "the first pictures did not load");
    }

    [GlobalSetup(Target = nameof(FrameWhileVideoPlays))]
    public void SetupPlaying()
    {
        Setup();
        videos.Toggle(playing);
        FrameUntil(() => videos.Show(playing).State == VideoState.Playing, "the video did not start");
    }

    [GlobalSetup(Target = nameof(FrameWhileVideoPlaysOverTheWindow))]
    public void SetupFullWindow()
    {
        Setup();
        videos.EnterFullWindow(playing);
        FrameUntil(() => videos.Show(playing).State == VideoState.Playing, "the video did not start");
    }

    [GlobalSetup(Target = nameof(UploadNewPicture))]
    public void SetupUpload()
    {
        Setup();
        pixels = new byte[1280 * 720 * 4];
        var image = Raylib.GenImageColor(1280, 720, Color.Red);
        picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>One frame with the newest video playing (started again should it end).</summary>
    [Benchmark]
    public TimeSpan FrameWhileVideoPlays()
    {
        if (videos.Show(playing).State == VideoState.Ended)
        {
            videos.Toggle(playing);
        }

        Frame();
        return videos.Show(playing).Position;
    }

    /// <summary>One frame with the newest video playing over the whole window.</summary>
    [Benchmark]
    public TimeSpan FrameWhileVideoPlaysOverTheWindow() => FrameWhileVideoPlays();

    /// <summary>The same frame with the videos' first pictures shown and nothing playing.</summary>
    [Benchmark(Baseline = true)]
    public double FrameIdle()
    {
        Frame();
        return scene.Ui.NextAnimationFrame;
    }

    /// <summary>A new picture of the playing video put into its texture, as <see cref="VideoPlayer.Update"/> does.</summary>
    [Benchmark]
    public int UploadNewPicture()
    {
        Raylib.UpdateTexture(picture, pixels);
        return picture.Width;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (picture.Id != 0)
        {
            Raylib.UnloadTexture(picture);
        }

        videos.Dispose();
        scene.Dispose();
    }

    private void Frame()
    {
        videos.Update();
        scene.Frame();
    }

    private void FrameUntil(Func<bool> done, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new InvalidOperationException(failure);
            }

            Frame();
            Thread.Sleep(5);
        }
    }

    // A phone-like clip: a moving test pattern with a tone.
    private static byte[] MakeVideo()
    {
        var file = Path.Combine(Path.GetTempPath(), $"parley-bench-{Environment.ProcessId}.mp4");
        var ffmpeg = Process.Start("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=10", "-f", "lavfi", "-i", "sine=f=440:d=10",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", file])!;
        ffmpeg.WaitForExit();
        var video = File.ReadAllBytes(file);
        File.Delete(file);
        return video;
    }
}
