/*
 * Plays and records voice messages through drawn frames, with a fake output and a fake microphone
 * in place of sound devices. The constructor opens the chat with u2 and puts a two-second tone
 * under Url for the player to fetch. A test that needs playback gives the UI a VoicePlayer over
 * the shared output, adds the message, draws and clicks the play button. From then on the test
 * moves output.Position to advance the clock, and reads output.Calls to see what the player asked
 * for.
 */
using System.Diagnostics;
using System.Numerics;
using Parley.Core.PageCalls;
using Parley.Desktop.Conversation;
using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;

namespace Parley.Desktop.Tests.Conversation;

/// <summary>Voice messages in an open conversation, and the composer while it records one.</summary>
public sealed class VoiceMessageTests
{
    private const string Url = "http://127.0.0.1/media/chat/a_b/v.mp3?session=s";
    private readonly MobilePageFixture page = new();
    private readonly FakeVoiceOutput output = new();
    private readonly VoiceFiles files = new();

    public VoiceMessageTests()
    {
        Run($"createContactListItem('Bob','@bob', 'u2', '', 0, 0, false);");
        page.View.Page.TapContact("u2");
        Run($"openPanel('right');");
        files.Files[Url] = VoiceFiles.Tone(2);
    }

    private ViewHarness Harness => page.Harness;

    private void Run(ref PageCallBuilder call) => page.Run(ref call);

    // Frames until the text shows: loading runs on the pool.
    private Painted Shown(string text)
    {
        var clock = Stopwatch.StartNew();
        while (!Harness.Canvas.Texts.Contains(text))
        {
            // Checked on each turn, so a text that never comes fails with a list of what was
            // painted instead of hanging.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"\"{text}\" never shown; shown: {string.Join(" | ", Harness.Canvas.Texts)}");
            Thread.Sleep(5);
            // The canvas changes only with a new frame, so waiting alone would never show the
            // loaded text.
            Harness.Frame();
        }

        return Harness.Canvas.Text(text);
    }

    [Fact]
    public void VoiceMessage_PlayShowsTheClock_BarClickOrDragSeeks_ButtonPauses()
    {
        Harness.Ui.Voice = new VoicePlayer(files.Fetch, output, _ => { });
        // Enough messages above it that a drag could scroll the conversation.
        for (var i = 0; i < 30; i++)
        {
            Run($"createMessageItemText('{Convert.ToBase64String("earlier"u8)}', true, '09:00');");
        }

        Run($"createMessageAudioItem('{Url}', true, '10:00');");
        Harness.Frame();

        // The length can be shown only once the file has been loaded.
        Shown("0:02");
        var play = Harness.Canvas.Text("▶");
        Harness.Click(play.Box);
        Shown("0:00 / 0:02");
        // Position counts samples, not seconds; 44100 of them bring the clock to 0:01.
        output.Position = 44100;
        Harness.Frame();
        Assert.Contains("0:01 / 0:02", Harness.Canvas.Texts);
        Assert.True(Harness.Ui.NextAnimationFrame < Harness.Ui.Time + 0.1, "a playing message asks for frames");

        // The seek bar is known by its height of 6, and At gives the point that far along it, 3
        // down, on its middle line.
        var bar = Harness.Canvas.Painted.First(item => item.Kind == PaintKind.FillRounded && item.Box.Height == 6).Box;
        Vector2 At(float fraction) => new(bar.X + (bar.Width * fraction), bar.Y + 3);
        Harness.Click(At(0.75f));
        Assert.Equal(0.75, SoughtFraction(), 2);
        var offset = page.Renderer.Conversation.Offset;
        // Ends 10 lower than a level drag would, so the conversation could take it as a scroll;
        // the offset must stay as it was.
        Harness.Drag(At(0.2f), At(0.6f) + new Vector2(0, 10));
        Assert.Equal(0.6, SoughtFraction(), 2);
        Assert.Equal(offset, page.Renderer.Conversation.Offset);

        // The box was found before playback, but the button is still there and now pauses.
        Harness.Click(play.Box);
        Assert.Equal("pause", output.Calls[^1]);
        Assert.Contains("▶", Harness.Canvas.Texts);
    }

    /// <summary>
    /// Takes the sample number from the last call, which must have the form "play 0". In a clip of
    /// 88200 samples a start at 66150 gives 0.75. Clip has to be set, so a message must have been
    /// played first.
    /// </summary>
    private double SoughtFraction() => int.Parse(output.Calls[^1].Split(' ')[1]) / (double)output.Clip!.Samples.Length;

    [Fact]
    public void VoiceMessage_ClockReachesTheEnd_IdleAgainInTheFrameThatNoticesIt()
    {
        Harness.Ui.Voice = new VoicePlayer(files.Fetch, output, _ => { });
        Run($"createMessageAudioItem('{Url}', true, '10:00');");
        Harness.Frame();
        Shown("0:02");
        Harness.Click(Harness.Canvas.Text("▶").Box);
        Shown("0:00 / 0:02");

        // Puts the output at the end of the clip without telling the player. The single frame
        // below has to notice that before it paints the message, or 0:02 / 0:02 would stay on
        // screen until another frame.
        output.Position = output.Clip!.Samples.Length;
        Harness.Frame();

        Assert.Contains("▶", Harness.Canvas.Texts);
        Assert.DoesNotContain("0:02 / 0:02", Harness.Canvas.Texts);
        Assert.Null(Harness.Ui.Voice.Current);
    }

    [Fact]
    public void VoiceMessage_StartedWhileAVideoPlays_PausesTheVideo()
    {
        const string Video = "http://127.0.0.1/media/chat/a_b/v.mp4?session=s";
        var videos = new FakeVideos { CurrentUrl = Video };
        // The view says Playing, so the toggle expected below is a pause.
        videos.Views[Video] = new VideoView(VideoState.Playing, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4), "");
        Harness.Ui.Videos = videos;
        Harness.Ui.Voice = new VoicePlayer(files.Fetch, output, _ => { });
        Run($"createMessageAudioItem('{Url}', true, '10:00');");
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("▶").Box);

        Assert.Equal(["toggle " + Video], videos.Asked);
        // Holds without waiting for the file: the clicked message is current from the click on.
        Assert.NotNull(Harness.Ui.Voice.Current);
    }

    [Fact]
    public void VoiceMessage_ConversationClosed_StopsWhatPlays()
    {
        var videos = new FakeVideos();
        Harness.Ui.Videos = videos;
        Harness.Ui.Voice = new VoicePlayer(files.Fetch, output, _ => { });
        Run($"createMessageAudioItem('{Url}', true, '10:00');");
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("▶").Box);
        Assert.NotNull(Harness.Ui.Voice.Current);
        // Opening the chat may already have stopped videos, so only the one stop added by closing
        // counts.
        var videoStops = videos.Stops;

        Run($"closeConversation();");
        Harness.Frame();

        Assert.Null(Harness.Ui.Voice.Current);
        Assert.Equal(videoStops + 1, videos.Stops);
    }

    [Fact]
    public void VoiceMessage_NoAudioDevice_CaptionInsteadOfPlaying()
    {
        // The UI is given no VoicePlayer in this test, which is how a missing audio device looks
        // to the message.
        Run($"createMessageAudioItem('{Url}', false, '10:00');");
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("▶").Box);

        Assert.Contains("No audio device: cannot play", Harness.Canvas.Texts);
    }

    [Fact]
    public void Recording_ShowsTimeAndLiveLevel_CancelDiscardsTheClip()
    {
        var microphone = new FakeMicrophone();
        Harness.Ui.Microphone = microphone;
        // The microphone button has to be painted with the microphone in place before it can be
        // found and clicked.
        Harness.Frame();
        // Drops what opening the chat sent, so that the list compared at the end holds only the
        // recorder's messages.
        page.Messages.Clear();
        Harness.Click(Harness.Canvas.Text("🎤").Box);

        Assert.Contains("0:00 / 0:30", Harness.Canvas.Texts);
        Assert.DoesNotContain("Write a message…", Harness.Canvas.Texts);
        microphone.Level = 0.81f;
        Harness.Frame();
        // Level bars are the plain fills 3 wide. The last one painted is the newest, the first
        // still shows the quiet from before the level rose.
        var bars = Harness.Canvas.Painted.Where(item => item.Kind == PaintKind.Fill && item.Box.Width == 3).ToList();
        Assert.Equal(Theme.Accent, bars[^1].Colour);
        Assert.True(bars[^1].Box.Height > 5 * bars[0].Box.Height, "the newest bar stands for the loud level");

        Harness.Click(Harness.Canvas.Text(MediaButtons.CancelCaption).Box);
        Assert.Equal(1, microphone.Ends);
        // The page hears of the start and the end and nothing else, so the cancelled clip was not
        // sent.
        Assert.Equal(["microphone_record?record=1", "microphone_record?record=0"],
            page.Messages.Select(message => message.Replace("webbridge://", "", StringComparison.Ordinal)));
        Assert.Contains("🎤", Harness.Canvas.Texts);
        Assert.Contains("Write a message…", Harness.Canvas.Texts);
    }
}
