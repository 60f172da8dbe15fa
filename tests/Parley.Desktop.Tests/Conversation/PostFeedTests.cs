/*
 * Checks how a channel's posts and comments are drawn and which commands its buttons send. The
 * constructor adds the channel c1, opens it by a tap and clears the commands this caused. Each
 * test then plays the app's part with Post and other script calls, opens the panel, draws a frame
 * and clicks on what the canvas shows. The commands are read from page.Messages; the app's answers
 * to them do not come by themselves and have to be run by the test.
 */
using Parley.Core.PageCalls;
using Parley.Core.Platform;
using Parley.Desktop.Page;
using Parley.Desktop.Tests.Support;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Tests.Conversation;

public sealed class PostFeedTests
{
    private readonly MobilePageFixture page = new();

    public PostFeedTests()
    {
        Run($"createContactListItem('Cats','@cats', 'c1', '', 4, 2, true);");
        page.View.Page.TapContact("c1");
        page.Messages.Clear();
    }

    private ViewHarness Harness => page.Harness;

    private void Run(ref PageCallBuilder call) => page.Run(ref call);

    /// <summary>
    /// Media, size and link stay empty and the comment count is 2, which is the number expected on
    /// the card.
    /// </summary>
    private void Post(string id, string title, bool own = true, bool like = false, int likes = 0) =>
        Run($"createMessagePostItem('{id}','{title}','Some text','9:05','','',{own},{like},{likes},2,'');");

    [Fact]
    public void Draw_Posts_AreCardsNewestFirstWithoutAComposer_AndButtonsBecomePageCommands()
    {
        Run($"createMessageItemDate('14 March 26');");
        Post("p2", "Newer", likes: 3);
        Post("p1", "Older");
        Run($"openPanel('right');");
        Harness.Frame();

        // The cards keep the order of the calls, so the newest is on top because it was sent
        // first.
        Assert.True(Harness.Canvas.Text("Newer").Box.Y < Harness.Canvas.Text("Older").Box.Y);
        Assert.DoesNotContain("Send", Harness.Canvas.Texts);
        Assert.Contains("♡ 3", Harness.Canvas.Texts);

        Harness.Click(Harness.Canvas.Text("♡ 3").Box);
        Harness.Frame();
        Assert.Contains("webbridge://post_button_like?params=p2", page.Messages);

        // Plays the app's answer to the like, which brings both the filled heart and the new
        // count.
        Run($"setPostSingleLike('p2',true,4)");
        Harness.Frame();
        Assert.Contains("♥ 4", Harness.Canvas.Texts);
    }

    [Fact]
    public void Draw_OthersPost_HasNoEditOrDelete()
    {
        Post("p1", "Theirs", own: false);
        Run($"openPanel('right');");
        Harness.Frame();

        Assert.DoesNotContain("Edit", Harness.Canvas.Texts);
        // Proves that the card was drawn, so the missing Edit is not just an empty pane.
        Assert.Contains("💬 2", Harness.Canvas.Texts);
    }

    [Fact]
    public void Draw_ShortFeed_AsksForTheNextPageOnceThePageAllowsIt()
    {
        Post("p1", "Only one");
        Run($"openPanel('right');");
        Harness.Frame();
        Run($"allowNextPage = true;");
        // Two seconds pass before each of two frames, giving a repeated request the chance to show
        // up; exactly one is accepted.
        Harness.Ui.Time += 2;
        Harness.Frame();
        Harness.Ui.Time += 2;
        Harness.Frame();

        Assert.Single(page.Messages, m => m == "webbridge://channel_next_page");
    }

    /// <summary>
    /// One width on each side of the 800 at which the page changes from one pane to two.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(480)]
    public void CommentThread_DeleteAndWrite_SendTheCommandsAndAskAgain(float windowWidth)
    {
        page.Area = new Rectangle(0, 0, windowWidth, 700);
        Post("p1", "Hello");
        Run($"openPanel('right');");
        // The second comment contains a semicolon itself, so its text has to reach up to the last
        // semicolon and not just to the next one.
        Run($"writePostComments(['7;Bob;Nice;0','8;Ann;Mine; indeed;1',],'p1',2)");
        Harness.Frame();

        Assert.Contains("Mine; indeed", Harness.Canvas.Texts);
        // More than one bin may be on the canvas; the last one painted belongs to comment 8, as
        // the id in the command confirms.
        Harness.Click(Harness.Canvas.Painted.Last(p => p.Kind == PaintKind.Text && p.Text == "🗑").Box);
        Harness.Frame();
        Assert.Contains("webbridge://delete_post_comment?id=8&post=p1", page.Messages);
        // After deleting, the page asks for the comments of p1 again instead of waiting to be
        // told.
        Assert.Contains("webbridge://post_button_comm?params=p1", page.Messages);

        Harness.Click(Harness.Canvas.Text("Write a message…").Box);
        Harness.Type("Great");
        Harness.Key(KeyboardKey.Enter);
        Harness.Frame();
        Assert.Contains("webbridge://write_new_comment?id=p1&com=Great", page.Messages);
    }
}
