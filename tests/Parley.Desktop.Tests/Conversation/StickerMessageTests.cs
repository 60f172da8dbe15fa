/*
 * Checks sticker messages and the tray from which stickers are sent. Stickers load in the
 * background through a StickerCache whose fetch function is supplied here, so tests draw with
 * FrameUntil until the expected picture or placeholder appears. Ui.BeginFrame sets the time of a
 * frame, and NextAnimationFrame tells when the next one is wanted, with infinity for none. The
 * tray tests open it with the smiley button and locate its cells from the message area of the
 * current layout.
 */
using System.Net;
using Parley.Core.PageCalls;
using Parley.Desktop.Conversation;
using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Desktop.Tests.Conversation;

public sealed class StickerMessageTests
{
    private const string Playing = "http://127.0.0.1/media/chat/a_b/smile.tgs?session=s";
    private const string Broken = "http://127.0.0.1/media/chat/a_b/broken.tgs?session=s";
    private const string Flaky = "http://127.0.0.1/media/chat/a_b/flaky.tgs?session=s";

    /// <summary>
    /// Counts uploads and live textures, which lets a test see rendering work that leaves no trace
    /// on the canvas.
    /// </summary>
    private readonly CountingStickerTextures textures = new();
    private readonly MobilePageFixture page;

    public StickerMessageTests()
    {
        // Playing gets the bytes of the first offered sticker; Broken gets plain text where gzip
        // data is expected, so its fetch succeeds and only the parsing fails.
        var files = new Dictionary<string, byte[]>
        {
            [Playing] = Convert.FromBase64String(StickerSet.Offered[0].Base64),
            [Broken] = "{\"not\":\"gzip\"}"u8.ToArray(),
        };
        var flakyFetches = 0;
        // The first fetch of Flaky fails and later ones return the bytes of Playing, since Flaky
        // has no entry of its own. The counter is raised atomically because fetches may run on
        // other threads.
        page = new MobilePageFixture(new StickerCache((url, _) => url == Flaky && Interlocked.Increment(ref flakyFetches) == 1
            ? Task.FromException<byte[]>(new HttpRequestException("connection refused"))
            : Task.FromResult(files[url == Flaky ? Playing : url]), _ => { }, textures));
        page.OpenBobsConversation();
    }

    private ViewHarness Harness => page.Harness;

    private Rectangle Pane => page.Renderer.Panes(page.Area).Conversation;

    private void Run(ref PageCallBuilder call) => page.Run(ref call);

    [Fact]
    public void Draw_Sticker_PlaysAtItsSideAndRendersOnlyWhenItsFrameChanges()
    {
        Run($"createMessageItemTGS('{Playing}', true, '10:00');");

        var sticker = FrameUntil(() => Harness.Canvas.Painted.LastOrDefault(item => item.Kind == PaintKind.Texture));
        Assert.Equal((Pane.X + Theme.Padding, StickerMessage.Side, StickerMessage.Side), (sticker.Box.X, sticker.Box.Width, sticker.Box.Height));
        Assert.Contains("10:00", Harness.Canvas.Texts);

        // Taken after the sticker first shows, so uploads made while it was loading do not count.
        var uploads = textures.Uploads;
        Harness.Ui.BeginFrame(1.0);
        Harness.Frame();
        // At time 1.0 the next frame is due a thirtieth of a second later, at about 1.033.
        Assert.Equal(1.0 + (1 / 30.0), Harness.Ui.NextAnimationFrame, 6);
        Harness.Ui.BeginFrame(1.01);
        Harness.Frame();
        // 1.01 comes before that moment, so the second draw reuses the texture and the two draws
        // together cost one upload.
        Assert.Equal(uploads + 1, textures.Uploads);
        // A new frame must not leave the texture of the previous one behind.
        Assert.Equal(1, textures.Live);
    }

    [Fact]
    public void Draw_FileThatDoesNotParse_StillPlaceholderThatAsksForNoFrames()
    {
        Run($"createMessageItemTGS('{Broken}', false, '10:00');");

        // The cast gives a type that can be null, as null is what tells FrameUntil to go on; a
        // plain false would count as found.
        FrameUntil(() => Harness.Canvas.Texts.Contains("Sticker unavailable") ? (object)true : null);
        Harness.Ui.BeginFrame(2);
        Harness.Frame();

        // A placeholder that asked for frames would keep the window redrawing for a picture that
        // does not move.
        Assert.Equal(double.PositiveInfinity, Harness.Ui.NextAnimationFrame);
        Assert.DoesNotContain(Harness.Canvas.Painted, item => item.Kind == PaintKind.Texture);
    }

    [Fact]
    public void Draw_FetchFailedThenPlaceholderClicked_FetchedAgainAndPlays()
    {
        Run($"createMessageItemTGS('{Flaky}', true, '10:00');");
        var placeholder = FrameUntil(() => Harness.Canvas.Painted.LastOrDefault(item => item.Text == "Sticker unavailable"));

        Harness.Click(placeholder.Box);

        // This is the check itself: FrameUntil throws if no texture appears, which happens unless
        // the click fetches again.
        FrameUntil(() => Harness.Canvas.Painted.LastOrDefault(item => item.Kind == PaintKind.Texture));
    }

    [Fact]
    public void Draw_StickerScrolledOutOfView_AsksForNoFrames()
    {
        Run($"createMessageItemTGS('{Playing}', true, '10:00');");
        FrameUntil(() => Harness.Canvas.Painted.LastOrDefault(item => item.Kind == PaintKind.Texture));
        // The view follows the newest message, so thirty more push the sticker out at the top.
        for (var i = 0; i < 30; i++)
        {
            Run($"createMessageItemText('{Convert.ToBase64String("newer"u8.ToArray())}', true, '10:01');");
        }

        Harness.Ui.BeginFrame(3);
        Harness.Frame();

        // The sticker is loaded and would still play, so only its being out of view can stop the
        // requests.
        Assert.Equal(double.PositiveInfinity, Harness.Ui.NextAnimationFrame);
    }

    [Fact]
    public void StickerTray_StickerClicked_SentAsMessageOfTypeFiveAndClosed()
    {
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("🙂").Box);
        var messages = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Messages;
        Harness.Click(StickerTray.CellBox(messages, 0));

        var sent = Assert.Single(page.Messages, message => message.Contains("send_text_message", StringComparison.Ordinal));
        // Cell 0 holds the first offered sticker. It goes out by the same command as text, with
        // its Base64 first and the type 5 after the semicolon.
        Assert.Equal(StickerSet.Offered[0].Base64 + ";5", WebUtility.UrlDecode(sent.Split("params=")[1]));
        // Draws once more so that the canvas shows the state after the tray has closed.
        Harness.Frame();
        Assert.False(TrayShown(messages));
    }

    [Fact]
    public void StickerTray_OverAPicture_TheClickedStickerIsSentAndThePictureNotOpened()
    {
        // Puts a tall picture, 400 high, into the message area that the tray covers.
        Run($"createMessageItemImage('http://127.0.0.1/media/chat/a_b/p.jpg?session=s', true, '10:00', '400');");
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("🙂").Box);
        var messages = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Messages;

        Harness.Click(StickerTray.CellBox(messages, 0));

        // The tray has to keep the click to itself; if it also reached the picture below, the
        // viewer would open as well.
        Assert.False(Harness.Ui.Viewer.IsOpen);
        Assert.Single(page.Messages, message => message.Contains("send_text_message", StringComparison.Ordinal));
    }

    [Fact]
    public void StickerTray_BackKey_ClosesTheTrayAndOnlyIt()
    {
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("🙂").Box);
        var messages = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Messages;

        // True means that something was closed. The second call below returns false, so the tray
        // was the only thing open to the back key.
        Assert.True(Harness.Ui.CloseOnBack());
        Harness.Frame();

        Assert.False(TrayShown(messages));
        Assert.False(Harness.Ui.CloseOnBack());
    }

    [Fact]
    public void StickerTray_ClickOutside_ClosesWithoutSending()
    {
        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("🙂").Box);
        var messages = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Messages;
        // Makes sure the tray was open at first, or its absence after the click would prove
        // nothing.
        Assert.True(TrayShown(messages));
        // A point near the top of the pane, in the middle of its width and clear of the tray.
        Harness.Click(new System.Numerics.Vector2(Pane.X + (Pane.Width / 2), Pane.Y + 100));

        Assert.False(TrayShown(messages));
        Assert.False(Harness.Ui.CloseOnBack());
        Assert.DoesNotContain(page.Messages, message => message.Contains("send_text_message", StringComparison.Ordinal));
    }

    // Each offered sticker is drawn inside its cell, whether it still loads or plays.
    private bool TrayShown(Rectangle messages)
    {
        // The first cell is enough to tell. Its sticker starts 8 pixels in from the cell's corner,
        // and an item painted at exactly that point counts as the tray.
        var cell = StickerTray.CellBox(messages, 0);
        return Harness.Canvas.Painted.Any(item => item.Box.X == cell.X + 8 && item.Box.Y == cell.Y + 8);
    }

    // The sticker loads in the background: frames are drawn until what the test waits for shows.
    private T FrameUntil<T>(Func<T?> shown)
    {
        // Up to 500 rounds with a pause of 10 milliseconds give loading at least five seconds
        // before the test fails.
        for (var i = 0; i < 500; i++)
        {
            // Drawn before each check, since the check reads the canvas and a loaded sticker shows
            // only in a new frame.
            Harness.Frame();
            if (shown() is { } found)
            {
                return found;
            }
            // Gives the background loading time to move on between frames.
            Thread.Sleep(10);
        }
        throw new TimeoutException("the sticker never showed");
    }
}
