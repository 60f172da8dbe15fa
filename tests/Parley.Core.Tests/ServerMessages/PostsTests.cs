/*
 * Feeds server frames to a signed-in app and checks the exact script calls made on the page and
 * the frames sent back. Receive hands over a frame, and much of what follows waits for earlier
 * page calls to be answered, so a test either answers them one by one with Complete or drains them
 * with CompleteAll. Post builds a feed record and Item the call expected for it, so their fixed
 * values must stay in step. The constructor makes channel c1 the active conversation, which is
 * where the c1 in the expected requests comes from.
 */
using Parley.Core.App;
using static Parley.Core.Tests.ServerMessages.Payload;

namespace Parley.Core.Tests.ServerMessages;

public sealed class PostsTests : SignedInTest
{
    /// <summary>
    /// Month first, 24-hour clock. The page is expected to get "14 March 26" for the separator and
    /// "9:05" for the time, without a leading zero.
    /// </summary>
    private const string Day14 = "03/14/2026 09:05:00";
    private const string Day15 = "03/15/2026 18:30:00";

    public PostsTests()
    {
        // The later feed requests carry this uuid, as in "GET_POSTS▬c1▬0".
        test.App.activeButton.uuid = "c1";
        test.App.activeButton.type = MainApp.myItemType.channel;
        // Ends up in a post's link as user_name=Ann+Lee, with the space encoded as a plus.
        test.App.strOwnerNAME = "Ann Lee";
        // Calls made during set-up are dropped, because the tests compare the whole list.
        test.Page.Evaluated.Clear();
    }

    /// <summary>
    /// The default owner differs from the signed-in "me", so a post counts as someone else's unless
    /// a test passes owner "me". The description holds an apostrophe and a tag to show that both
    /// survive XML escaping on the way in and script quoting on the way out.
    /// </summary>
    private static string Post(string id, string date, string owner = "bob", string media = "", string weblink = "", string like = "false", string likes = "0") =>
        Rec(("id", id), ("name", $"Title {id}"), ("desc", "It's <b>new</b>"), ("owner", owner), ("date", date), ("media", media),
            ("weblink", weblink), ("like", like), ("likes", likes), ("comments", "2"), ("size", "300;225"));

    /// <summary>
    /// The apostrophe is expected with a backslash, since it sits in a single-quoted script string,
    /// while the tag passes unchanged. The size 300;225 and the comment count 2 repeat what Post
    /// sends.
    /// </summary>
    private string Item(string id, string time, bool own = false, string media = "", string link = "", string like = "false", string likes = "0") =>
        $"createMessagePostItem('{id}','Title {id}','It\\'s <b>new</b>','{time}','{media}','300;225',{(own ? "true" : "false")},{like},{likes},2,'{link}');";

    /// <summary>Completes each pending page call until the reader asks for nothing more.</summary>
    private void CompleteAll()
    {
        // Answering one call can make the next one start, so the count is read again on each
        // round.
        while (test.Page.PendingCompletions > 0)
        {
            test.Page.Complete("undefined");
        }
    }

    [Fact]
    public void GetPosts_TwoDays_EachPostAfterThePreviousCompletedWithOneSeparatorPerDay()
    {
        test.Receive("GET_POSTS▬" + Dat(Post("p1", Day14), Post("p2", Day14), Post("p3", Day15)));

        // Before any answer only the first separator and the first post have been drawn; p2 has to
        // wait until p1 is completed.
        Assert.Equal(["createMessageItemDate('14 March 26');", Item("p1", "9:05")], test.Page.Evaluated);
        CompleteAll();

        // p2 shares the day of p1 and gets no separator, p3 starts a new day and gets one. The
        // panel opens and the next page is allowed only after the last post.
        Assert.Equal(
        [
            "createMessageItemDate('14 March 26');", Item("p1", "9:05"), Item("p2", "9:05"),
            "createMessageItemDate('15 March 26');", Item("p3", "18:30"),
            "openPanel('right');", "allowNextPage = true;",
        ], test.Page.Evaluated);
    }

    [Fact]
    public void GetPosts_OwnPostWithMediaAndLink_GetsTheOwnFlagMediaUrlAndReaderParameters()
    {
        test.Receive("GET_POSTS▬" + Dat(Post("p1", Day14, owner: "me", media: "c1/posts/a.jpg", weblink: "https://x.test/a", like: "true", likes: "3")));

        var media = $"https://web.test/media/c1/posts/a.jpg?_={test.Clock.Now.Ticks}&session=abcd1234";
        var link = "https://x.test/a?session=abcd1234&user_id=me&user_name=Ann+Lee";
        // Nothing has been completed yet, so the last call is still the post itself and not the
        // opening of the panel.
        Assert.Equal(Item("p1", "9:05", own: true, media: media, link: link, like: "true", likes: "3"), test.Page.Evaluated[^1]);
    }

    [Fact]
    public void GetPosts_EmptyPage_OpensThePanelWithoutAllowingANextPage()
    {
        test.Receive("GET_POSTS▬<dat></dat>");
        CompleteAll();

        // With no records the next page stays disallowed, so the reader is not told to ask for
        // more after the end of the feed.
        Assert.Equal(["openPanel('right');"], test.Page.Evaluated);
    }

    /// <summary>
    /// The like count stands unquoted in the script call, so only a plain number may pass: "010"
    /// has a leading zero, and "1);alert(1" would end the call and begin another statement. The
    /// first row fails on the date instead.
    /// </summary>
    [Theory]
    [InlineData("not a date", "1")]
    [InlineData(Day14, "010")]
    [InlineData(Day14, "1);alert(1")]
    public void GetPosts_BadPost_IsSkippedWithALogLineAndTheRestDrawn(string date, string likes)
    {
        var missingElement = Rec(("id", "p0"), ("name", "No date"));

        test.Receive("GET_POSTS▬" + Dat(missingElement, Post("p1", date, likes: likes), Post("p2", Day15)));
        CompleteAll();

        // The separator of 14 March is missing too: a skipped post must not leave a heading with
        // nothing under it.
        Assert.Equal(["createMessageItemDate('15 March 26');", Item("p2", "18:30"), "openPanel('right');", "allowNextPage = true;"], test.Page.Evaluated);
        // One line for the record that lacks most elements and one for p1 with the bad value.
        Assert.Equal(2, test.Engine.Logs.Count(l => l.StartsWith("A post was skipped", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetPosts_NextPage_DrawsItsFirstSeparatorAgain()
    {
        test.Receive("GET_POSTS▬" + Dat(Post("p1", Day14)));
        CompleteAll();
        test.Page.Evaluated.Clear();

        test.Receive("GET_POSTS▬" + Dat(Post("p2", Day14)));

        // The day last drawn is not carried from one frame to the next, so p2 gets a separator
        // although p1 had the same day.
        Assert.Equal("createMessageItemDate('14 March 26');", test.Page.Evaluated[0]);
    }

    [Fact]
    public void GetSinglePost_FillsTheEditorWithTheMediaUrlEvenWhenEmpty()
    {
        test.Receive("GET_SINGLE_POST▬" + Dat(Rec(("id", "p1"), ("name", "T"), ("desc", "D"), ("media", ""))));

        // Unlike the feed, where empty media stays empty, the editor gets an address with nothing
        // between "media/" and the query.
        Assert.Equal([$"callEditPost('p1','T','D','https://web.test/media/?_={test.Clock.Now.Ticks}&session=abcd1234')"], test.Page.Evaluated);
    }

    [Fact]
    public void GetSinglePost_WithoutARecord_IsAbandoned()
    {
        test.Receive("GET_SINGLE_POST▬<dat></dat>");

        Assert.Empty(test.Page.Evaluated);
        // The log line has to name the command, so that an abandoned frame can be traced.
        Assert.Contains(test.Engine.Logs, l => l.Contains("GET_SINGLE_POST", StringComparison.Ordinal));
    }

    /// <summary>
    /// A frame with no id part at all counts as success just like one with an id; only a present
    /// but empty id is a refusal.
    /// </summary>
    [Theory]
    [InlineData("CREATE_POST")]
    [InlineData("CREATE_POST▬p9")]
    public void CreatePost_AsksForTheFeedOnlyAfterBothPageCalls_DeletePostAtOnce(string created)
    {
        test.Receive(created);
        Assert.Equal(["closeDialog(dialogWaiting)"], test.Page.Evaluated);
        test.Page.Complete("undefined");
        // The first answer releases postCreated, and only the second releases the request for the
        // feed.
        Assert.Empty(test.Link.Sent);
        test.Page.Complete("undefined");

        Assert.Equal(["closeDialog(dialogWaiting)", "postCreated();"], test.Page.Evaluated);
        Assert.Equal(["GET_POSTS▬c1▬0"], test.Link.Sent);

        test.Receive("DELETE_POST");
        // No Complete comes before this check: deleting makes no page call to wait for.
        Assert.Equal(["GET_POSTS▬c1▬0", "GET_POSTS▬c1▬0"], test.Link.Sent);
    }

    [Fact]
    public void CreatePost_RefusedWithAnEmptyId_IsToldAndTheFeedStays()
    {
        test.Receive("CREATE_POST▬");
        test.Page.Complete("undefined");

        // The dialog closes on refusal as well, otherwise the user would be left waiting.
        Assert.Equal(["closeDialog(dialogWaiting)", "postRefused();"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        Assert.Contains(test.Engine.Logs, l => l.Contains("refused the new post", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the .jpg ending, in either case, gives "image"; everything else shown here, even .png
    /// and no file, gives "video".
    /// </summary>
    [Theory]
    [InlineData("c1/posts/a.jpg", "image")]
    [InlineData("c1/posts/a.JPG", "image")]
    [InlineData("c1/posts/a.png", "video")]
    [InlineData("c1/posts/a.mp4", "video")]
    [InlineData("", "video")]
    public void SavePost_TheJpgRule_ChoosesTheMediaKind(string file, string kind)
    {
        test.Receive($"SAVE_POST▬p1▬T▬D▬{file}");
        test.Page.Complete("undefined");

        // An empty file name stays empty here, without the address and session around it.
        var media = file.Length == 0 ? "" : $"https://web.test/media/{file}?_={test.Clock.Now.Ticks}&session=abcd1234";
        Assert.Equal(["closeDialog(dialogWaiting)", $"postSaved('p1','T','D','{media}','{kind}')"], test.Page.Evaluated);
    }

    /// <summary>
    /// A null call means that nothing may reach the page: "yes" is neither true nor false, and "01"
    /// has a leading zero.
    /// </summary>
    [Theory]
    [InlineData("GETSET_LIKE▬p1▬true▬1", "setPostSingleLike('p1',true,1)")]
    [InlineData("GETSET_LIKE▬p1▬false▬0", "setPostSingleLike('p1',false,0)")]
    [InlineData("GETSET_LIKE▬p1▬yes▬1", null)]
    [InlineData("GETSET_LIKE▬p1▬true▬01", null)]
    public void GetSetLike_LiteralsChecked(string frame, string? call)
    {
        test.Receive(frame);

        Assert.Equal(call is null ? [] : [call], test.Page.Evaluated);
    }

    [Fact]
    public void ReadPostComments_QuotedFourPartItemsWithTrailingComma()
    {
        var comments = "<dat post=\"p1\">" + Rec(("id", "7"), ("owner", "Bob"), ("comment", "Nice 'one'"), ("uuid", "bob"))
            + Rec(("id", "8"), ("owner", "Ann"), ("comment", "Thanks"), ("uuid", "me")) + "</dat>";

        test.Receive("READ_POST_COMMENTS▬" + comments);
        test.Receive("READ_POST_COMMENTS▬<dat post=\"p2\"></dat>");

        // Each item is id;owner;comment;flag, where the flag is 1 if the comment's uuid is the
        // signed-in "me". A comma follows every item, including the last, and the count closes the
        // call; an empty thread gives [] and 0.
        Assert.Equal(
        [
            "writePostComments(['7;Bob;Nice \\'one\\';0','8;Ann;Thanks;1',],'p1',2)",
            "writePostComments([],'p2',0)",
        ], test.Page.Evaluated);
    }
}
