/*
 * Draws a video message and checks what is painted and what clicks and keys ask of the player,
 * with a fake player that records the requests. The constructor opens the chat with u2 that
 * messages land in. A test then puts a view for one address into the fake, runs the page call that
 * adds the message, draws a frame and reads the canvas. The full-window tests skip the page and
 * drive VideoMessage through a harness of their own, sharing only the fake and its views.
 */
using System.Numerics;
using Parley.Core.PageCalls;
using Parley.Desktop.Conversation;
using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Conversation;

public sealed class VideoMessageTests
{
    /// <summary>
    /// The fake looks views up by this exact string, query included, so Set and the page calls have
    /// to use the same one.
    /// </summary>
    private const string Url = "http://127.0.0.1/media/chat/a_b/v.mp4?session=s";
    private static readonly Texture2D Frame = new() { Id = 1, Width = 160, Height = 90, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private readonly MobilePageFixture page = new();
    private readonly FakeVideos videos = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so no view, request or painted item carries
    /// over from one to the next.
    /// </summary>
    public VideoMessageTests()
    {
        Harness.Ui.Videos = videos;
        Run($"createContactListItem('Bob','@bob', 'u2', '', 0, 0, false);");
        page.View.Page.TapContact("u2");
        Run($"openPanel('right');");
    }

    private ViewHarness Harness => page.Harness;

    private void Run(ref PageCallBuilder call) => page.Run(ref call);

    /// <summary>
    /// Replaces the view whole, so the next frame shows the new state. The length is fixed at 12
    /// seconds, which is where the 0:12 in the expected texts comes from.
    /// </summary>
    private void Set(VideoState state, double position = 0, string message = "") =>
        videos.Views[Url] = new VideoView(state, Frame, TimeSpan.FromSeconds(position), TimeSpan.FromSeconds(12), message);

    /// <summary>
    /// Single throws unless exactly one texture was painted, so each use also checks that. It reads
    /// the canvas anew, so it follows the latest frame.
    /// </summary>
    private Painted Picture => Harness.Canvas.Painted.Single(item => item.Kind == PaintKind.Texture);

    /// <summary>
    /// Found by its width of exactly 300; if several rounded fills match, the one painted last
    /// counts.
    /// </summary>
    private Painted Place => Harness.Canvas.Painted.Last(item => item.Kind == PaintKind.FillRounded && item.Box.Width == 300);

    /// <summary>
    /// Looks for a circle within a pixel of the picture's centre. With a circle but no picture on
    /// the canvas, Picture throws, so a test without a picture needs another check.
    /// </summary>
    private bool HasPlayButton => Harness.Canvas.Painted.Any(item => item.Kind == PaintKind.Circle && Vector2.Distance(item.Centre, Picture.Centre) < 1);

    [Fact]
    public void Draw_ReadyVideo_FirstPictureAtItsSizeWithPlayButtonAndLength_ClickPlays()
    {
        Set(VideoState.Ready);
        Run($"createMessageVideoItem('{Url}', true, '10:00', '168');");
        Harness.Frame();

        // The height comes from the last argument of the page call.
        Assert.Equal(168, Place.Box.Height);
        Assert.Equal(Place.Centre, Picture.Centre);
        // At 160 by 90, a height of 168 gives a width of 168 * 160 / 90 = 298.7, just inside the
        // 300 of the place, so the height is kept.
        Assert.Equal(168, Picture.Box.Height, 0.5);
        Assert.True(HasPlayButton);
        Assert.Contains("0:12", Harness.Canvas.Texts);

        Harness.Click(Picture.Centre);
        Assert.Equal(["toggle " + Url], videos.Asked);
    }

    [Fact]
    public void Click_WhileAVoiceMessagePlays_StopsItBeforeTheVideoPlays()
    {
        var output = new FakeVoiceOutput();
        var files = new VoiceFiles();
        files.Files["http://127.0.0.1/media/chat/a_b/a.mp3"] = VoiceFiles.Tone(2);
        using var voice = new VoicePlayer(files.Fetch, output, _ => { });
        Harness.Ui.Voice = voice;
        Set(VideoState.Ready);
        Run($"createMessageVideoItem('{Url}', true, '10:00', '168');");
        Harness.Frame();
        voice.Toggle("http://127.0.0.1/media/chat/a_b/a.mp3");
        // Toggle does not have the clip playing at once; Update has to run until it does. After
        // ten seconds the loop gives up and the asserts below fail instead of the test hanging.
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        while (voice.Current?.State != VoiceState.Playing && DateTime.UtcNow < giveUp)
        {
            voice.Update();
            Thread.Sleep(5);
        }

        Harness.Click(Picture.Centre);

        // Skips what the output was asked before playback began. If it never began, nothing is
        // left and the comparison fails.
        Assert.Equal(["play 0", "stop"], output.Calls.SkipWhile(call => call != "play 0"));
        Assert.Null(voice.Current);
        Assert.Equal(["toggle " + Url], videos.Asked);
    }

    [Fact]
    public void Draw_PlayingVideo_ShowsWhereItIsAndAsksForFrames_ClickPauses()
    {
        Set(VideoState.Playing, position: 3);
        Run($"createMessageVideoItem('{Url}', false, '10:00', '168');");
        Harness.Frame();

        Assert.False(HasPlayButton);
        Assert.Contains("0:03 / 0:12", Harness.Canvas.Texts);
        // A finite time means the frame asked for another one, which the moving clock needs.
        Assert.True(double.IsFinite(Harness.Ui.NextAnimationFrame));

        // The pause is set in the fake, not clicked: the next frame must bring the play button
        // back and keep the position.
        Set(VideoState.Paused, position: 3);
        Harness.Frame();
        Assert.True(HasPlayButton);
        Assert.Contains("0:03 / 0:12", Harness.Canvas.Texts);
    }

    [Fact]
    public void Draw_FullWindowButton_PlaysOverTheWindowInsteadOfToggling()
    {
        Set(VideoState.Ready);
        Run($"createMessageVideoItem('{Url}', true, '10:00', '168');");
        Harness.Frame();

        Harness.Click(VideoMessage.FullWindowButton(Place.Box));

        // This must be the only request: a click that also reached the picture would add a toggle.
        Assert.Equal(["full window " + Url], videos.Asked);
    }

    [Fact]
    public void Draw_AnotherConversationOpened_StopsTheVideo()
    {
        Set(VideoState.Playing, position: 3);
        Run($"createMessageVideoItem('{Url}', true, '10:00', '168');");
        Harness.Frame();
        // Counted from here, since opening the first chat may already have raised the number.
        var stops = videos.Stops;

        Run($"createContactListItem('Cy','@cy', 'u3', '', 0, 0, false);");
        page.View.Page.TapContact("u3");
        Run($"openPanel('right');");
        Harness.Frame();

        Assert.Equal(stops + 1, videos.Stops);
    }

    [Theory]
    [InlineData(VideoState.Unavailable, VideoLibrary.MissingMessage)]
    [InlineData(VideoState.Failed, VideoPlayer.CouldNotLoad)]
    public void Draw_VideoThatCannotPlay_SaysWhyWithoutPlayButton(VideoState state, string message)
    {
        // No picture and no length, as nothing could be loaded.
        videos.Views[Url] = new VideoView(state, null, TimeSpan.Zero, TimeSpan.Zero, message);
        Run($"createMessageVideoItem('{Url}', true, '10:00', '168');");
        Harness.Frame();

        // Joined with spaces so that a message wrapped over several painted lines still reads as
        // one phrase.
        var said = string.Join(' ', Harness.Canvas.Texts);
        Assert.Contains(state == VideoState.Unavailable ? "libvlc5 and vlc-plugin-base" : "could not be loaded", said, StringComparison.Ordinal);
        // With no texture painted, HasPlayButton cannot be used, so no circle may have its centre
        // anywhere in the place.
        Assert.DoesNotContain(Harness.Canvas.Painted, item => item.Kind == PaintKind.Circle && Raylib.CheckCollisionPointRec(item.Centre, Place.Box));
        Assert.Equal(state == VideoState.Failed, Harness.Canvas.Texts.Contains("Retry"));
        if (state == VideoState.Failed)
        {
            Harness.Click(Harness.Canvas.Text("Retry").Box);
            Assert.Equal(["retry " + Url], videos.Asked);
        }
    }

    [Fact]
    public void Draw_LoadingVideo_ShowsASpinner()
    {
        // No view is set for the address, and that is drawn as loading.
        Run($"createMessageVideoItem('{Url}', true, '10:00', '168');");
        Harness.Frame();

        Assert.Contains(Harness.Canvas.Painted, item => item.Kind == PaintKind.Ring);
        Assert.DoesNotContain(Harness.Canvas.Painted, item => item.Kind == PaintKind.Texture);
    }

    [Fact]
    public void Draw_PostWithVideo_PlaysInTheCardLikeAMessage()
    {
        Run($"createContactListItem('Cats','@cats', 'c1', '', 4, 2, true);");
        page.View.Page.TapContact("c1");
        Set(VideoState.Ready);
        Run($"createMessagePostItem('p1','Clip','Some text','9:05','{Url}','300;150',false,false,0,0,'');");
        Run($"openPanel('right');");
        Harness.Frame();

        Assert.DoesNotContain("🎬 Video", Harness.Canvas.Texts);
        Assert.True(HasPlayButton);
        Harness.Click(Picture.Centre);
        Assert.Equal(["toggle " + Url], videos.Asked);
    }

    [Fact]
    public void DrawFullWindow_CoversTheWindow_StageTogglesAndLeaveButtonLeaves()
    {
        var window = new Rectangle(0, 0, 1000, 700);
        var full = new ViewHarness(ui => VideoMessage.DrawFullWindow(ui, window));
        full.Ui.Videos = videos;
        // No address is set for the full window yet, so this frame must paint nothing.
        full.Frame();
        Assert.Empty(full.Canvas.Painted);

        videos.FullWindowUrl = Url;
        Set(VideoState.Playing, position: 5);
        full.Frame();

        // The first item painted lies beneath the rest, so it is the one that has to hide the
        // whole window.
        Assert.Equal(window, full.Canvas.Painted[0].Box);
        var picture = full.Canvas.Painted.Single(item => item.Kind == PaintKind.Texture);
        // At full width the picture is 1000 * 90 / 160 = 562.5 high, which fits in 700, so the
        // width sets its size.
        Assert.Equal(1000, picture.Box.Width, 0.5);
        Assert.Contains("0:05 / 0:12", full.Canvas.Texts);
        Assert.Contains("Pause", full.Canvas.Texts);

        full.Click(picture.Centre);
        full.Click(full.Canvas.Text("Leave (Esc)").Box);
        Assert.Equal(["toggle " + Url, "leave full window"], videos.Asked);
        Assert.Null(videos.FullWindowUrl);
    }

    [Theory]
    [InlineData(" ", "toggle " + Url)]
    [InlineData("a", null)]
    public void TakeKeys_OverTheWindow_SpaceToggles_NoKeyReachesTheViewsBeneath(string typed, string? asked)
    {
        // The assert runs inside the frame, right after TakeKeys, because views drawn later in
        // that frame would read the same Typed.
        var full = new ViewHarness(ui =>
        {
            VideoMessage.TakeKeys(ui);
            Assert.Equal("", ui.Keyboard.Typed);
        });
        full.Ui.Videos = videos;
        videos.FullWindowUrl = Url;
        Set(VideoState.Playing, position: 5);

        full.Type(typed);

        Assert.Equal(asked is null ? [] : [asked], videos.Asked);
    }

    /// <summary>
    /// Part seconds are cut, not rounded: 59.9 gives 0:59. 3725 is 3600 + 2 * 60 + 5, and behind an
    /// hour the minutes take two digits: 1:02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.9, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3725, "1:02:05")]
    public void Clock_Time_MinutesAndSecondsHoursFromAnHour(double seconds, string expected)
    {
        Assert.Equal(expected, VideoMessage.Clock(TimeSpan.FromSeconds(seconds)));
    }
}
