/*
 * Exercises the post commands over real connections: creating, saving, deleting, paging, liking
 * and commenting. Ann owns the channel each test creates, and Bob is the other reader. A test
 * usually changes something with one request, then reads the feed back through Feed and compares
 * the XML records, because several commands answer the same way, or not at all, whether or not
 * they took effect. Media is checked on disk as well, under the server's media directory.
 */
using Parley.ChatServer.Tests.Support;
using SkiaSharp;

namespace Parley.ChatServer.Tests.Commands;

public sealed class PostCommandsTests : TwoUsersTest
{
    /// <summary>
    /// The picture is 40 by 30 while tests send sizes such as "300;225", so a size read back from
    /// the feed is the client's text and not a measurement.
    /// </summary>
    private static readonly string Jpeg = Convert.ToBase64String(Pictures.Make(40, 30, SKEncodedImageFormat.Jpeg, SKColors.Teal));

    [Fact]
    public async Task CreatePost_ByTheOwner_IsInTheFeedWithEveryElement()
    {
        var channel = await ChannelOfAnn();

        var created = await Ann.RequestAsync("CREATE_POST", channel, "Hello", "First <b>post</b>", Jpeg, ".JPG", "300;225");

        var post = Assert.Single(await Feed(Bob, channel, "0"));
        Assert.Equal(["CREATE_POST", post["id"]], created);
        // The markup in the text must arrive escaped: as real XML elements its tags would vanish
        // from the inner text and the comparison would fail.
        Assert.Equal(["Hello", "First <b>post</b>", Ann.AccountUuid, "", "false", "0", "0", "300;225"],
            Xml.Values(post, "name", "desc", "owner", "weblink", "like", "likes", "comments", "size"));
        Assert.True(DateTime.TryParse(post["date"], System.Globalization.CultureInfo.InvariantCulture, out _));
        Assert.EndsWith(".jpg", post["media"], StringComparison.Ordinal);
        // A post's media path is relative to the media directory, without the "media/" prefix chat
        // messages carry.
        Assert.True(File.Exists(Path.Combine(Server.MediaDirectory, post["media"])));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public async Task PostPicture_OfAnotherFormat_IsStoredAsAJpegOfItsSizeOnWhite(SKEncodedImageFormat format)
    {
        var channel = await ChannelOfAnn();
        // Fully transparent, because JPEG has no alpha channel and the server has to choose a
        // background.
        var clear = Convert.ToBase64String(Pictures.Make(40, 30, format, SKColors.Transparent));

        await Ann.RequestAsync("CREATE_POST", channel, "Hello", "", clear, ".JPG", "300;225");
        var created = (await Feed(Ann, channel, "0"))[0];
        AssertStoredAsJpeg(created["media"]);
        // Saving is checked as well as creating, since both accept a picture. Field 4 of the
        // SAVE_POST reply is the media path.
        AssertStoredAsJpeg((await Ann.RequestAsync("SAVE_POST", created["id"], "Hello", "", clear, ".JPG", "300;225"))[4]);

        void AssertStoredAsJpeg(string file)
        {
            Assert.EndsWith(".jpg", file, StringComparison.Ordinal);
            var bytes = File.ReadAllBytes(Path.Combine(Server.MediaDirectory, file));
            using var codec = Pictures.Decode(bytes);
            Assert.Equal((SKEncodedImageFormat.Jpeg, 40, 30), (codec.EncodedFormat, codec.Info.Width, codec.Info.Height));
            using var bitmap = SKBitmap.Decode(bytes);
            // JPEG is lossy, so white is allowed to be slightly off 255. A picture flattened on
            // black would read close to 0.
            Assert.True(bitmap.GetPixel(20, 15).Red > 250, "transparent parts turn white");
        }
    }

    [Fact]
    public async Task PostPicture_ThatRecordsATurn_IsStoredUpright()
    {
        var channel = await ChannelOfAnn();

        await Ann.RequestAsync("CREATE_POST", channel, "Held upright", "", Convert.ToBase64String(Pictures.QuarterTurnedWebp(40, 20)), ".JPG", "300;600");

        var file = (await Feed(Ann, channel, "0"))[0]["media"];
        using var codec = Pictures.Decode(File.ReadAllBytes(Path.Combine(Server.MediaDirectory, file)));
        // The 40 by 20 picture asks for a quarter turn, so upright it is 20 by 40. The TopLeft
        // origin shows no turn is left for a viewer to apply a second time.
        Assert.Equal((20, 40, SKEncodedOrigin.TopLeft), (codec.Info.Width, codec.Info.Height, codec.EncodedOrigin));
    }

    /// <summary>
    /// The rows cover text that is not Base64, data that is neither picture nor video, and a JPEG
    /// sent under another extension. The last is a valid PNG, a format accepted under ".JPG"
    /// elsewhere, so its 5,000 by 4,000 = 20,000,000 pixels are what gets it refused.
    /// </summary>
    public static TheoryData<string, string> UnusableMedia => new()
    {
        { "not base64!", ".JPG" },
        { "AAAAAAAAAAAAAAAAAAAAAAAA", ".JPG" },
        { "AAAAAAAAAAAAAAAAAAAAAAAA", ".MP4" },
        { Jpeg, ".MP4" },
        { Jpeg, ".PNG" },
        { Convert.ToBase64String(Pictures.BlankPng(5_000, 4_000)), ".JPG" },
    };

    [Theory]
    [MemberData(nameof(UnusableMedia))]
    public async Task PostWrite_MediaNotWhatItsExtensionAsksFor_IsAnsweredWithAnEmptyIdAndNothingStored(string media, string extension)
    {
        var channel = await ChannelOfAnn();
        // On creation "..." means a post without media. This post exists so that the refused save
        // has something it could damage.
        var id = (await Ann.RequestAsync("CREATE_POST", channel, "Kept", "As it was", "...", "", ";"))[1];

        Assert.Equal(["CREATE_POST", ""], await Ann.RequestAsync("CREATE_POST", channel, "Hello", "", media, extension, "300;225"));
        Assert.Equal(["SAVE_POST", "", "", "", ""], await Ann.RequestAsync("SAVE_POST", id, "Changed", "", media, extension, "300;225"));

        // A refused write is all or nothing: no second post appears, and the new name is dropped
        // along with the bad media.
        var post = Assert.Single(await Feed(Ann, channel, "0"));
        Assert.Equal(["Kept", "As it was", ""], Xml.Values(post, "name", "desc", "media"));
        Assert.Empty(StoredFiles(channel));
    }

    [Fact]
    public async Task PostWrites_ByANonOwnerOrOfAnUnknownPost_AreRefused()
    {
        var channel = await ChannelOfAnn();
        var id = (await Ann.RequestAsync("CREATE_POST", channel, "Mine", "", "...", "", ";"))[1];

        Assert.Equal(["CREATE_POST", ""], await Bob.RequestAsync("CREATE_POST", channel, "Spam", "", "...", "", ";"));
        Assert.Equal(["SAVE_POST", "", "", "", ""], await Bob.RequestAsync("SAVE_POST", id, "Taken", "", Jpeg, ".JPG", ";"));
        Assert.Equal(["SAVE_POST", "", "", "", ""], await Ann.RequestAsync("SAVE_POST", "no-such-post", "Lost", "", "...", "", ";"));
        // DELETE_POST gives the same answer whether or not it deleted anything, so only the feed
        // read below shows that the post survived.
        Assert.Equal(["DELETE_POST"], await Bob.RequestAsync("DELETE_POST", id));
        Assert.Equal(["DELETE_POST"], await Ann.RequestAsync("DELETE_POST", "no-such-post"));

        var post = Assert.Single(await Feed(Ann, channel, "0"));
        Assert.Equal(["Mine", ""], Xml.Values(post, "name", "media"));
        // Bob's refused save carried a valid picture, so an empty folder shows that it left no
        // file behind.
        Assert.Empty(StoredFiles(channel));
    }

    [Fact]
    public async Task SavePost_ThreeDotsKeepTheMedia_NewMediaReplacesTheOldFile()
    {
        var channel = await ChannelOfAnn();
        await Ann.RequestAsync("CREATE_POST", channel, "Hello", "", Jpeg, ".JPG", "300;225");
        var first = (await Feed(Ann, channel, "0"))[0];

        // On saving, "..." keeps the current media, and the reply repeats its path.
        var kept = await Ann.RequestAsync("SAVE_POST", first["id"], "Hello again", "More", "...", "", ";");
        var replaced = await Ann.RequestAsync("SAVE_POST", first["id"], "Hello again", "More", Jpeg, ".JPG", "300;100");

        Assert.Equal(["SAVE_POST", first["id"], "Hello again", "More", first["media"]], kept);
        // The same picture is uploaded again and still gets a new path, so a changed path tells
        // clients that the media was replaced.
        Assert.NotEqual(first["media"], replaced[4]);
        Assert.False(File.Exists(Path.Combine(Server.MediaDirectory, first["media"])));
        Assert.Equal("300;100", (await Feed(Ann, channel, "0"))[0]["size"]);
        Assert.Equal(
            [first["id"], "Hello again", "More", replaced[4]],
            Xml.Values(Assert.Single(Xml.Records((await Bob.RequestAsync("GET_SINGLE_POST", first["id"]))[1])), "id", "name", "desc", "media"));
    }

    [Fact]
    public async Task DeletePost_ByTheOwner_TakesItsMediaAndCommentsWithIt()
    {
        var channel = await ChannelOfAnn();
        await Ann.RequestAsync("CREATE_POST", channel, "Hello", "", Jpeg, ".JPG", "300;225");
        var post = (await Feed(Ann, channel, "0"))[0];
        await Bob.SendAsync("WRITE_POST_COMMENT", post["id"], "Nice");

        Assert.Equal(["DELETE_POST"], await Ann.RequestAsync("DELETE_POST", post["id"]));

        Assert.Empty(await Feed(Ann, channel, "0"));
        Assert.False(File.Exists(Path.Combine(Server.MediaDirectory, post["media"])));
        // A deleted post's comments can still be asked for; the reply is a list without records.
        Assert.Empty(Xml.Records((await Bob.RequestAsync("READ_POST_COMMENTS", post["id"]))[1]));
    }

    [Fact]
    public async Task GetPosts_NextPage_IsKeptPerConnectionAndEndsEmpty()
    {
        var channel = await ChannelOfAnn();
        // 45 posts fill two pages of 20 and leave 5 for the third, so the fourth is empty.
        for (var n = 1; n <= 45; n++)
        {
            await Ann.RequestAsync("CREATE_POST", channel, $"Post {n}", "", "...", "", ";");
        }

        // The order of these calls matters: "0" starts at the newest post, and each "1" continues
        // from where this connection's last page ended.
        var pages = new List<List<Dictionary<string, string>>>
        {
            await Feed(Bob, channel, "0"), await Feed(Bob, channel, "1"), await Feed(Bob, channel, "1"), await Feed(Bob, channel, "1"),
        };

        Assert.Equal([20, 20, 5, 0], pages.Select(p => p.Count));
        Assert.Equal("Post 45", pages[0][0]["name"]);
        Assert.Equal("Post 1", pages[2][^1]["name"]);
        // Ann has not read the feed yet, so her "1" starts at the newest post although Bob has
        // reached the end. A position shared between connections would give her an empty page.
        Assert.Equal("Post 45", (await Feed(Ann, channel, "1"))[0]["name"]);
        Assert.Equal("Post 45", (await Feed(Bob, channel, "0"))[0]["name"]);
        // Leaving out the page field is allowed and still returns a full page.
        Assert.Equal(20, Xml.Records((await Bob.RequestAsync("GET_POSTS", channel))[1]).Count);
    }

    [Fact]
    public async Task GetSetLike_TwoClicks_TurnTheReadersLikeOnAndOff()
    {
        var channel = await ChannelOfAnn();
        await Ann.RequestAsync("CREATE_POST", channel, "Hello", "", "...", "", ";");
        var id = (await Feed(Ann, channel, "0"))[0]["id"];

        // The same request is sent twice and flips the state each time. The reply carries the
        // reader's own like, then the total.
        Assert.Equal(["GETSET_LIKE", id, "true", "1"], await Bob.RequestAsync("GETSET_LIKE", id, "1"));
        // Ann sees the total of 1 but "false" for herself, because the flag belongs to whoever
        // reads the feed.
        Assert.Equal(["false", "1"], Xml.Values((await Feed(Ann, channel, "0"))[0], "like", "likes"));
        Assert.Equal(["GETSET_LIKE", id, "false", "0"], await Bob.RequestAsync("GETSET_LIKE", id, "1"));
    }

    [Fact]
    public async Task Comments_AuthorOrChannelOwnerDeletes_OthersCannot()
    {
        var channel = await ChannelOfAnn();
        await Ann.RequestAsync("CREATE_POST", channel, "Hello", "", "...", "", ";");
        var post = (await Feed(Ann, channel, "0"))[0]["id"];
        await Bob.SendAsync("WRITE_POST_COMMENT", post, "First!");
        // One character over the accepted length. It is dropped without a reply, so its absence
        // from the list below is the only sign.
        await Bob.SendAsync("WRITE_POST_COMMENT", post, new string('x', 2001));
        // The greeting's answer also shows that Bob's frames were handled before Ann writes, which
        // fixes the order of the comments expected below.
        await Bob.AssertNoReplyAsync();
        await Ann.SendAsync("WRITE_POST_COMMENT", post, "Thanks");
        await Ann.AssertNoReplyAsync();

        var reply = await Bob.RequestAsync("READ_POST_COMMENTS", post);
        Assert.Equal(post, Xml.Attributes(reply[1])["post"]);
        var comments = Xml.Records(reply[1]);
        Assert.Equal([["bob", "First!", Bob.AccountUuid], ["ann", "Thanks", Ann.AccountUuid]],
            comments.Select(c => Xml.Values(c, "owner", "comment", "uuid")));
        Assert.Equal("2", (await Feed(Bob, channel, "0"))[0]["comments"]);

        // Bob wrote neither this comment nor owns the channel, so it stays. Ann may delete his
        // because the channel is hers.
        await Bob.SendAsync("DELETE_POST_COMMENT", comments[1]["id"], post);
        await Ann.SendAsync("DELETE_POST_COMMENT", comments[0]["id"], post);
        // Waits until Ann's delete is handled before Bob reads. His own delete needs no wait, as
        // his read follows it on the same connection.
        await Ann.AssertNoReplyAsync();

        var left = Xml.Records((await Bob.RequestAsync("READ_POST_COMMENTS", post))[1]);
        Assert.Equal(["Thanks"], left.Select(c => c["comment"]));
    }

    /// <summary>
    /// A missing folder counts as no files, because GetFiles would throw on it.
    /// </summary>
    private string[] StoredFiles(string channel)
    {
        var directory = Path.Combine(Server.MediaDirectory, channel);
        return System.IO.Directory.Exists(directory) ? System.IO.Directory.GetFiles(directory, "*", SearchOption.AllDirectories) : [];
    }

    private async Task<string> ChannelOfAnn() => (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", "cats"))[1];

    /// <summary>
    /// Reads one page and, in doing so, moves the client's position in the feed. The next frame
    /// must be the reply, so a client with unread frames fails the command check.
    /// </summary>
    private static async Task<List<Dictionary<string, string>>> Feed(ChatClient client, string channel, string page)
    {
        var reply = await client.RequestAsync("GET_POSTS", channel, page);
        Assert.Equal("GET_POSTS", reply[0]);
        return Xml.Records(reply[1]);
    }
}
