/*
 * Drives the conversation pane the way the app and a user would and reads back what it paints and
 * sends. Run passes script calls to the page, Harness draws frames and plays mouse, wheel and
 * keys, and the outcome is read from the canvas, from page.Messages or from the composer's fields.
 * Script calls change only the page's state, so a Frame has to follow before the canvas is
 * examined. The constructor opens the conversation with Bob, whose id is u2, so that is the key of
 * the composer field in the tests.
 */
using System.Net;
using System.Text;
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Core.Platform;
using Parley.Desktop.Conversation;
using Parley.Desktop.Page;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Tests.Conversation;

public sealed class ConversationPaneTests
{
    private readonly MobilePageFixture page = new();

    public ConversationPaneTests() => page.OpenBobsConversation();

    private ViewHarness Harness => page.Harness;

    /// <summary>
    /// Worked out anew on each read, so a test that changes page.Area gets the layout for the new
    /// size.
    /// </summary>
    private Rectangle Pane => page.Renderer.Panes(page.Area).Conversation;

    /// <summary>
    /// The builder takes its text from an interpolated string, which is why calls without any
    /// inserted value still carry the $ sign.
    /// </summary>
    private void Run(ref PageCallBuilder call) => page.Run(ref call);

    /// <summary>
    /// The page expects the text as Base64 of its UTF-8 bytes, so quotes and line breaks in a
    /// message cannot disturb the script call.
    /// </summary>
    private void Text(string text, bool partner, string time = "10:00") =>
        Run($"createMessageItemText('{Convert.ToBase64String(Encoding.UTF8.GetBytes(text))}', {partner}, '{time}');");

    /// <summary>
    /// Finds the bubble behind a text: the last rounded box painted whose top left corner is not
    /// below or to the right of the text's. A later message's bubble starts lower and so drops out,
    /// which is how "hello from Bob" finds its own box although "hi Bob" is painted after it.
    /// </summary>
    private Painted Bubble(string text) =>
        Harness.Canvas.Painted.Last(item => item.Kind == PaintKind.FillRounded && item.Box.Y <= Harness.Canvas.Text(text).Box.Y && item.Box.X <= Harness.Canvas.Text(text).Box.X);

    [Fact]
    public void Draw_Messages_PartnerLeftOwnRightInAccentAndSeparatorCentred()
    {
        Run($"createMessageItemDate('14 March 26');");
        Text("hello from Bob", partner: true);
        Text("hi Bob", partner: false, "10:01");
        Harness.Frame();

        var theirs = Bubble("hello from Bob");
        var mine = Bubble("hi Bob");
        Assert.Equal(Pane.X + Theme.Padding, theirs.Box.X);
        // The right edge is a sum of floats, so half a pixel of difference is allowed; the left
        // edge is compared exactly.
        Assert.Equal(Pane.X + Pane.Width - Theme.Padding, mine.Box.X + mine.Box.Width, 0.5);
        Assert.Equal(Theme.Accent, mine.Colour);
        Assert.NotEqual(Theme.Accent, theirs.Colour);
        Assert.Equal(Pane.X + (Pane.Width / 2), Harness.Canvas.Text("14 March 26").Centre.X, 1.0);
        Assert.Contains("10:01", Harness.Canvas.Texts);
        Assert.True(Harness.Canvas.Text("hello from Bob").Box.Y < Harness.Canvas.Text("hi Bob").Box.Y);
    }

    [Fact]
    public void Draw_LongText_WrapsInsideTheBubble()
    {
        var words = string.Join(' ', Enumerable.Repeat("wrapping", 40));
        Text(words, partner: true);
        Harness.Frame();

        var lines = Harness.Canvas.Painted.Where(item => item.Kind == PaintKind.Text && item.Text.Contains("wrapping", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count > 3);
        // A line may take up at most 72 percent of the pane's width.
        Assert.All(lines, line => Assert.True(line.Box.Width <= Pane.Width * 0.72f));
        // As many different heights as lines means that no two lines are painted over each other.
        Assert.Equal(lines.Count, lines.Select(line => line.Box.Y).Distinct().Count());
    }

    [Fact]
    public void PictureMessage_ThumbnailAtItsPreviewSize_ClickOpensTheViewer()
    {
        const string Url = "http://127.0.0.1/media/chat/a_b/p.jpg?session=s";
        Run($"createMessageItemImage('{Url}', true, '10:00', '225');");
        Harness.Frame();

        var placeholder = Harness.Canvas.Text("🖼 Picture");
        // The call carries only the height, 225; the width of 300 is the pane's own and serves
        // here to pick out the thumbnail.
        var thumbnail = Harness.Canvas.Painted.Last(item => item.Kind == PaintKind.FillRounded && item.Box.Width == 300);
        Assert.Equal(225, thumbnail.Box.Height);
        Harness.Click(placeholder.Box);
        // The click lands on the placeholder's text, so the viewer has to open even though no
        // picture has been drawn yet.
        Assert.Equal(Url, Harness.Ui.Viewer.Url);
    }

    // The app refuses a start without a device (and says so); a message box that opens while the device records stops nothing.
    [Theory]
    [InlineData(false, "No microphone found", false)]
    [InlineData(false, null, false)]
    [InlineData(true, "Message not delivered", true)]
    public void MediaButtons_Press_ShownAsRecordingWhileTheDeviceRecords(bool deviceStarts, string? message, bool shownRecording)
    {
        if (deviceStarts)
        {
            // Set before the first frame and the press, since the press is what tries to start the
            // device.
            Harness.Ui.Microphone = new FakeMicrophone();
        }

        Harness.Frame();
        Harness.Click(Harness.Canvas.Text("🎤").Box);
        // The row with null opens no message box, which shows that a failed start by itself is
        // enough to keep the button from looking like a recording.
        if (message is not null)
        {
            Run($"ConfirmationBox('{message}',false)");
        }

        Harness.Frame();

        // The timer and the microphone button exclude each other, so both are checked against the
        // same flag.
        Assert.Equal(shownRecording, Harness.Canvas.Texts.Contains("0:00 / 0:30"));
        Assert.Equal(shownRecording, !Harness.Canvas.Texts.Contains("🎤"));
    }

    [Fact]
    public void MediaButtons_GalleryPicksMicrophoneStartsThenSends()
    {
        Harness.Ui.Microphone = new FakeMicrophone();
        Harness.Frame();
        // Drops the commands sent while the conversation was opened, so the list at the end holds
        // just those of the buttons.
        page.Messages.Clear();
        Harness.Click(Harness.Canvas.Text("📎").Box);
        Harness.Click(Harness.Canvas.Text("🎤").Box);
        // Moves the clock by hand; 4.5 must read 0:04, as the half second is cut off and not
        // rounded up.
        Harness.Ui.Time = 4.5;
        Harness.Frame();
        Assert.Contains("0:04 / 0:30", Harness.Canvas.Texts);
        Harness.Click(Harness.Canvas.Text(MediaButtons.SendCaption).Box);

        // Sending is the same command as starting, with record=0 in place of 1.
        Assert.Equal(["open_gallery", "microphone_record?record=1", "microphone_record?record=0"],
            page.Messages.Select(message => message.Replace("webbridge://", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void Composer_EnterSendsShiftEnterBreaksLineEmptyNotSent()
    {
        var layout = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2");
        Harness.Click(layout.Composer);
        Harness.Key(KeyboardKey.Enter);
        // Only spaces count as empty for Enter, yet they stay in the field. That is why the
        // message sent later begins with three spaces.
        Harness.Type("   ");
        Harness.Key(KeyboardKey.Enter);
        Assert.DoesNotContain(page.Messages, message => message.Contains("send_text_message", StringComparison.Ordinal));

        Harness.Type("line one");
        Harness.Key(KeyboardKey.Enter, shift: true);
        Harness.Type("two");
        Harness.Key(KeyboardKey.Enter);

        var sent = Assert.Single(page.Messages, message => message.Contains("send_text_message", StringComparison.Ordinal));
        // The parameter is URL-encoded and holds the Base64 text, a semicolon and more, so it is
        // decoded first and then cut at the first semicolon.
        var data = WebUtility.UrlDecode(sent.Split("params=")[1]).Split(';')[0];
        // The line break made with Shift and Enter travels as <br>.
        Assert.Equal("   line one<br>two", Encoding.UTF8.GetString(Convert.FromBase64String(data)));
        Assert.Equal("", page.Renderer.Conversation.Composer.Field("u2").Text);
    }

    [Fact]
    public void Composer_LinesAndEntersInOneFrame_SendsEachLineAsTyped()
    {
        Harness.Click(page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Composer);

        // All five inputs arrive in a single frame, and their order has to be kept. If the
        // characters were gathered first and the keys handled afterwards, "onetwodraft" would run
        // together in one message.
        Harness.Keys(KeyInput.Typing("one"), KeyInput.Press(KeyboardKey.Enter), KeyInput.Typing("two"), KeyInput.Press(KeyboardKey.Enter), KeyInput.Typing("draft"));

        var texts = page.Messages.Where(message => message.Contains("send_text_message", StringComparison.Ordinal))
            .Select(sent => Encoding.UTF8.GetString(Convert.FromBase64String(WebUtility.UrlDecode(sent.Split("params=")[1]).Split(';')[0])));
        Assert.Equal(["one", "two"], texts);
        Assert.Equal("draft", page.Renderer.Conversation.Composer.Field("u2").Text);
    }

    [Fact]
    public void Composer_PressedWhileSearchFocusedAndTypedInTheSameFrame_TakesTheCharacter()
    {
        var search = PageRenderer.Arrange(page.Renderer.Panes(page.Area).List).SearchField;
        // Gives the search field the focus first, so the next press has to take it away.
        Harness.Click(search);
        var composer = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Composer;

        // Press and character share one frame: the focus must move before the character is handed
        // out, or the search field would get the "h".
        Harness.PressAndType(new(composer.X + 40, composer.Y + (composer.Height / 2)), "h");

        Assert.Equal("h", page.Renderer.Conversation.Composer.Field("u2").Text);
        // Checks the other side as well, that no "h" is painted inside the search field.
        Assert.DoesNotContain(Harness.Canvas.Painted, item => item.Text == "h" && Raylib.CheckCollisionPointRec(item.Centre, search));
    }

    [Fact]
    public void Composer_ConversationJustOpened_TakesTheKeysWithoutAClick()
    {
        Harness.Frame();
        // There is no click before this, so the characters arrive only if opening the conversation
        // has focused the composer.
        Harness.Type("hi");

        Assert.Equal("hi", page.Renderer.Conversation.Composer.Field("u2").Text);
    }

    [Fact]
    public void Composer_SwitchingConversations_KeepsEachDraft()
    {
        // A second contact is needed to switch to; the fixture's own conversation is u2.
        Run($"createContactListItem('Cy','@cy', 'u3', '', 0, 0, false);");
        var layout = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2");
        Harness.Click(layout.Composer);
        Harness.Type("for Bob");

        page.View.Page.TapContact("u3");
        // A tap alone is not the whole switch: the app answers with openPanel, which the test
        // plays here.
        Run($"openPanel('right');");
        Harness.Frame();
        page.View.Page.TapContact("u2");
        Run($"openPanel('right');");
        Harness.Frame();

        // Drafts are kept per contact id, so u2 still has its text and u3 never received it.
        Assert.Equal("for Bob", page.Renderer.Conversation.Composer.Field("u2").Text);
        Assert.Equal("", page.Renderer.Conversation.Composer.Field("u3").Text);
        Assert.Contains("for Bob", Harness.Canvas.Texts);
    }

    /// <summary>
    /// A picture is shared on a plain paste, text only when Shift is held; plain text goes into the
    /// composer. The last row shows that Shift asks for text alone: with a picture but no text on
    /// the clipboard nothing happens.
    /// </summary>
    [Theory]
    [InlineData("", true, false, "picture", "")]
    [InlineData("hi", true, false, "", "hi")]
    [InlineData("hi", false, true, "text hi", "")]
    [InlineData("", true, true, "", "")]
    public void Paste_InAUserConversation_PictureOrShiftedTextIsSharedPlainTextIsTyped(string text, bool picture, bool shift, string shared, string typed)
    {
        var pastes = new List<Task<SharedPaste?>>();
        // The event hands over a task and not the paste itself, so the tasks are collected and
        // their results read after the frame.
        page.Renderer.SharePasted += pastes.Add;
        Harness.Clipboard.Text = text;
        Harness.Clipboard.Picture = picture ? [0x89, (byte)'P', (byte)'N', (byte)'G'] : null;
        Harness.Click(page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2").Composer);

        Harness.Ui.Keyboard.Set(KeyInput.Press(KeyboardKey.V, shift, control: true));
        Harness.Frame();

        // Also fails if one key press raises two shares; no share at all gives null, which becomes
        // "" in the next check.
        var share = pastes.Select(paste => paste.GetAwaiter().GetResult()).SingleOrDefault();
        Assert.Equal(shared, share switch { { Text: { } pasted } => "text " + pasted, { Picture: not null } => "picture", _ => "" });
        Assert.Equal(typed, page.Renderer.Conversation.Composer.Field("u2").Text);
    }

    [Fact]
    public void Paste_WhileTheSearchFieldHasTheFocus_IsNoShare()
    {
        var pastes = new List<Task<SharedPaste?>>();
        page.Renderer.SharePasted += pastes.Add;
        Harness.Clipboard.Text = "hi";
        Harness.Click(PageRenderer.Arrange(page.Renderer.Panes(page.Area).List).SearchField);

        Harness.Ui.Keyboard.Set(KeyInput.Press(KeyboardKey.V, shift: true, control: true));
        Harness.Frame();

        // The keys are those that share text from the composer, so only the focus makes the
        // difference.
        Assert.Empty(pastes);
    }

    /// <summary>
    /// 800 is the smallest width with two panes. One pixel less leaves the list with no width while
    /// a conversation is open, and the back arrow takes the place of the list's heading.
    /// </summary>
    [Theory]
    [InlineData(800, true)]
    [InlineData(799, false)]
    public void Panes_AtTheWidthThreshold_SideBySideOrOneWithBack(int width, bool twoPanes)
    {
        page.Area = new Rectangle(0, 0, width, 700);
        Harness.Frame();

        var (list, conversation) = page.Renderer.Panes(page.Area);
        Assert.Equal(twoPanes, list.Width > 0);
        Assert.True(conversation.Width > 0);
        Assert.Equal(!twoPanes, Harness.Canvas.Texts.Contains("←"));
        Assert.Equal(twoPanes, Harness.Canvas.Texts.Contains("People"));
    }

    [Fact]
    public void BackButton_OnePane_ClosesTheConversationAndShowsTheList()
    {
        // Below the threshold of 800, as the back button appears only with one pane.
        page.Area = new Rectangle(0, 0, 480, 700);
        Harness.Frame();
        var layout = page.Renderer.Conversation.Arrange(Harness.Ui, Pane, "u2");

        Harness.Click(layout.Back);
        page.Runtime.Pump();
        Harness.Frame();

        Assert.False(page.View.Page.Conversation.IsOpen);
        Assert.Equal("webbridge://messenger_dialog_status_visible?params=false", page.Messages[^1]);
        // With the conversation closed, the list takes the whole area instead of none of it.
        Assert.Equal(page.Area, page.Renderer.Panes(page.Area).List);
    }

    [Fact]
    public void Draw_TenThousandMessages_PaintsOnlyThoseInViewAndFollowsTheNewest()
    {
        for (var i = 0; i < 10_000; i++)
        {
            Text($"message {i}", partner: i % 2 == 0);
        }

        Harness.Frame();

        var drawn = Harness.Canvas.Texts.Count(text => text.StartsWith("message ", StringComparison.Ordinal));
        // The lower bound guards against an empty pane, the upper one against painting the 10,000
        // messages and relying on clipping.
        Assert.InRange(drawn, 1, 40);
        Assert.Contains("message 9999", Harness.Canvas.Texts);
    }

    [Fact]
    public void NewMessage_WhileScrolledUp_ShowsButtonThatGoesDown()
    {
        // Enough messages to overflow the pane, otherwise there would be nothing to scroll.
        for (var i = 0; i < 60; i++)
        {
            Text($"message {i}", partner: true);
        }

        // Lays the messages out at the newest one before the wheel moves the view up.
        Harness.Frame();
        var middle = new System.Numerics.Vector2(Pane.X + (Pane.Width / 2), Pane.Y + 200);
        Harness.Wheel(middle, 5);
        Text("fresh", partner: true);
        Harness.Frame();

        Assert.True(page.Renderer.Conversation.ShowsNewMessagesButton);
        // The view must stay where the reader left it, so the new message exists but is not
        // painted.
        Assert.DoesNotContain("fresh", Harness.Canvas.Texts);

        Harness.Click(Harness.Canvas.Text("New messages ↓").Box);

        // No Frame is called in between: the click itself draws the pane in its new position.
        Assert.Contains("fresh", Harness.Canvas.Texts);
        Assert.False(page.Renderer.Conversation.ShowsNewMessagesButton);
    }

}
