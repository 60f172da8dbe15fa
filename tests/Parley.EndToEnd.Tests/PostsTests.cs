/*
 * Drives channel posts through the pages of two clients, Ann who owns a channel and Bob who
 * subscribes to it, against a real server in a TestWorld. Each test starts with
 * ChannelWithSubscriberAsync, opens the feed, fills the post editor through its fields and
 * buttons, and runs frames until the page shows the outcome. Pictures are drawn into temporary
 * files and queued in the client's picker before the editor asks for one. The private helpers hold
 * these steps, and their waits matter: a gesture only starts the work, and the frames run
 * afterwards finish it.
 */
using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;
using SkiaSharp;

namespace Parley.EndToEnd.Tests;

public sealed class PostsTests
{
    private const string Ann = "ann.lee@example.org";
    private const string Bob = "bob.ray@example.org";

    /// <summary>
    /// Follows one post through its life: created with a picture, liked and unliked, commented on
    /// by the subscriber, then stripped of the comment and deleted by the owner.
    /// </summary>
    [Fact]
    public async Task Post_WithAPicture_IsSeenLikedAndCommentedBySubscriber_ThenOwnerDeletesCommentAndPost()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob, channel) = await ChannelWithSubscriberAsync(world);
        Open(world, ann, channel);
        var picture = Picture(TempPath(), 64, 48, SKEncodedImageFormat.Jpeg);
        // The picker answers with the next queued path, or null when none is left, so the file has
        // to be queued before the button is pressed.
        ann.Picker.Queue(picture);

        ann.Page.ChooseConversationMenu("newPost");
        var editor = Top(ann, DialogKind.PostEdit);
        ann.Page.EditDialogField(editor, "title", "Hello cats");
        ann.Page.EditDialogField(editor, "desc", "The first post");
        Press(ann, editor, "Picture or video");
        world.RunUntil(() => ann.Page.Dialogs.Find(editor.Id)?.ImageUrl.Length > 0, "picked picture shown in the editor");
        Press(ann, editor, "Save");
        // The feed and the dialogs are both waited for, as an editor still open would stay on top
        // of the steps that follow.
        world.RunUntil(() => Posts(ann).Count == 1 && ann.Page.Dialogs.Top is null, "post in the owner's feed");
        // Saving reads the picked file again, which PickThenSpoil depends on, so it can go only
        // once the post is in the feed.
        File.Delete(picture);

        Open(world, bob, channel);
        var seen = Assert.Single(Posts(bob));
        Assert.Equal(("Hello cats", "The first post", "image", false), (seen.Title, seen.Text, seen.MediaKind, seen.Own));
        Assert.True(Posts(ann)[0].Own);

        bob.Page.LikePost(seen.Id);
        world.RunUntil(() => Posts(bob)[0] is { Liked: true, Likes: 1 }, "like counted");
        // The same call likes and unlikes: the count goes from 0 to 1 and back to 0.
        bob.Page.LikePost(seen.Id);
        world.RunUntil(() => Posts(bob)[0] is { Liked: false, Likes: 0 }, "like taken back");

        bob.Page.OpenPostComments(seen.Id);
        world.RunUntil(() => bob.Page.Comments.IsOpen, "thread open");
        bob.Page.WriteComment("Lovely; really");
        world.RunUntil(() => bob.Page.Comments.Comments.Count == 1, "comment shown");
        Assert.True(bob.Page.Comments.Comments[0].Mine);
        Assert.Equal("Lovely; really", bob.Page.Comments.Comments[0].Text);

        ann.Page.OpenPostComments(seen.Id);
        world.RunUntil(() => ann.Page.Comments.Comments.Count == 1, "owner sees the comment");
        Assert.False(ann.Page.Comments.Comments[0].Mine);
        ann.Page.DeleteComment(ann.Page.Comments.Comments[0].Id);
        // The thread has to stay open while its last comment goes, so an empty list in a closed
        // thread does not pass.
        world.RunUntil(() => ann.Page.Comments is { IsOpen: true, Comments.Count: 0 }, "comment deleted");
        ann.Page.Comments.Close();

        // Set by a log line that has DELETE_POST without ▬ right after it. The handler is added
        // before the deletion starts so that the line cannot be missed, and the wait needs this
        // flag as well as the empty feed, because Bob's feed is checked next.
        var deleted = false;
        ann.Host.Runtime.Log.LineWritten += line => deleted |= line.Contains("DELETE_POST", StringComparison.Ordinal) && !line.Contains("DELETE_POST▬", StringComparison.Ordinal);
        ann.Page.DeletePost(seen.Id);
        ann.Page.ConfirmDialog();
        world.RunUntil(() => deleted && Posts(ann).Count == 0, "the server's answer to the deletion");
        // Open closes the conversation first, so Bob's feed is opened anew and not judged by the
        // cards he already had.
        Open(world, bob, channel);
        Assert.Empty(Posts(bob));
    }

    /// <summary>
    /// With 45 posts the feed opens with 20, grows to min(20 + 20, 45) = 40 and ends at min(40 +
    /// 20, 45) = 45. The titles at both ends show that the newest post comes first and older pages
    /// are added behind it.
    /// </summary>
    [Fact]
    public async Task Feed_ScrolledToItsEnd_LoadsTheNextPagesOf20()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob, channel) = await ChannelWithSubscriberAsync(world);
        Open(world, ann, channel);
        for (var n = 1; n <= 45; n++)
        {
            ann.Page.NewPost();
            var editor = Top(ann, DialogKind.PostEdit);
            ann.Page.EditDialogField(editor, "title", $"Post {n}");
            Press(ann, editor, "Save");
            // The owner's feed is expected to stop at 20 cards. From post 21 on the count is 20
            // before and after saving, so the closed editor is then the only sign that the save is
            // done.
            world.RunUntil(() => Posts(ann).Count == Math.Min(n, 20) && ann.Page.Dialogs.Top is null, $"post {n} saved");
        }

        Open(world, bob, channel);
        var counts = new List<int> { Posts(bob).Count };
        for (var page = 0; page < 2; page++)
        {
            // As the window does, the end of the feed is reported until the page takes it.
            // A page is drawn a post per completion, so the count is looked at once the whole page is there.
            var expected = Math.Min(counts[^1] + 20, 45);
            world.RunUntil(() => { bob.Page.FeedNearEnd(); return Posts(bob).Count == expected; }, "next page");
            counts.Add(Posts(bob).Count);
        }

        Assert.Equal([20, 40, 45], counts);
        Assert.Equal("Post 45", Posts(bob)[0].Title);
        Assert.Equal("Post 1", Posts(bob)[^1].Title);
    }

    /// <summary>
    /// Both the creation and the edit start from a PNG and must end in a served JPEG. The two
    /// pictures differ in size, 64 by 48 and 30 by 40, so the second check cannot pass with the
    /// first picture.
    /// </summary>
    [Fact]
    public async Task Post_WithAPngPicture_IsCreatedAndEdited_ItsPictureServedAsAJpegEveryClientShows()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob, channel) = await ChannelWithSubscriberAsync(world);
        Open(world, ann, channel);
        var (first, second) = (Picture(TempPath(), 64, 48, SKEncodedImageFormat.Png), Picture(TempPath(), 30, 40, SKEncodedImageFormat.Png));
        // The queue is first in, first out: the new post takes the first file and the later edit
        // the second.
        ann.Picker.Queue(first);
        ann.Picker.Queue(second);

        ann.Page.NewPost();
        var editor = Top(ann, DialogKind.PostEdit);
        ann.Page.EditDialogField(editor, "title", "Drawn");
        Pick(world, ann, editor);
        Press(ann, editor, "Save");
        world.RunUntil(() => Posts(ann).Count == 1 && ann.Page.Dialogs.Top is null, "the new post shown, the editor and the waiting dialog closed");
        await AssertServedJpegAsync(Posts(ann)[0], 64, 48);

        var created = Posts(ann)[0];
        editor = OpenEditor(world, ann, created.Id);
        Pick(world, ann, editor);
        Press(ann, editor, "Save");
        // The feed holds one post before and after the edit, so a count would prove nothing; the
        // changed media address shows that the new picture has arrived.
        world.RunUntil(() => Posts(ann)[0].MediaUrl != created.MediaUrl && ann.Page.Dialogs.Top is null, "the saved post shown, the editor and the waiting dialog closed");
        await AssertServedJpegAsync(Posts(ann)[0], 30, 40);

        Open(world, bob, channel);
        Assert.Equal(("Drawn", "image"), (Posts(bob)[0].Title, Posts(bob)[0].MediaKind));
        File.Delete(first);
        File.Delete(second);
    }

    /// <summary>
    /// Covers a refused creation and a refused edit. In both the editor must stay open beneath the
    /// message with the typed title kept, and the feed must stay as it was.
    /// </summary>
    [Fact]
    public async Task Post_WhosePickedFileIsNoPictureWhenSaved_IsRefused_AndTheEditorStaysWithAMessage()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, _, channel) = await ChannelWithSubscriberAsync(world);
        Open(world, ann, channel);
        var file = TempPath();

        ann.Page.NewPost();
        var editor = Top(ann, DialogKind.PostEdit);
        ann.Page.EditDialogField(editor, "title", "Spoilt");
        PickThenSpoil(world, ann, editor, file);
        Press(ann, editor, "Save");
        world.RunUntil(() => ann.Page.Dialogs.Top?.Kind == DialogKind.Message, "the refused new post told");
        // The message alone could come from the client; this log line shows that the server
        // received the media and turned it down.
        Assert.NotNull(world.ServerLogLine("sent post media that is no picture"));
        Assert.Equal("The post could not be created.", ann.Page.Dialogs.Top!.Text);
        Assert.Equal([DialogKind.PostEdit, DialogKind.Message], ann.Page.Dialogs.Open.Select(dialog => dialog.Kind));
        Assert.Equal("Spoilt", editor.Field("title")?.Value);
        Assert.Empty(Posts(ann));
        // The message lies on top of the editor, so it is dismissed first and the editor closed
        // after it.
        Press(ann, ann.Page.Dialogs.Top, "OK");
        Press(ann, editor, "Close");
        world.RunUntil(() => ann.Page.Dialogs.Top is null, "the message and the editor closed");

        ann.Page.NewPost();
        editor = Top(ann, DialogKind.PostEdit);
        ann.Page.EditDialogField(editor, "title", "Plain");
        Press(ann, editor, "Save");
        // This post is saved without media, so its MediaUrl is empty and the failed edit below can
        // be shown to have left both title and media alone.
        world.RunUntil(() => Posts(ann).Count == 1 && ann.Page.Dialogs.Top is null, "a post without media");
        editor = OpenEditor(world, ann, Posts(ann)[0].Id);
        ann.Page.EditDialogField(editor, "title", "Changed");
        PickThenSpoil(world, ann, editor, file);
        Press(ann, editor, "Save");
        world.RunUntil(() => ann.Page.Dialogs.Top?.Kind == DialogKind.Message, "the refused save told");

        Assert.Equal("The post could not be saved.", ann.Page.Dialogs.Top!.Text);
        Assert.Equal([DialogKind.PostEdit, DialogKind.Message], ann.Page.Dialogs.Open.Select(dialog => dialog.Kind));
        Assert.Equal("Changed", editor.Field("title")?.Value);
        Assert.Equal(("Plain", ""), (Posts(ann)[0].Title, Posts(ann)[0].MediaUrl));
        File.Delete(file);
    }

    /// <summary>
    /// Unlike a new post, whose editor Top finds at once, the editor of an existing post is waited
    /// for over some frames.
    /// </summary>
    private static PageDialog OpenEditor(TestWorld world, TestClient client, string post)
    {
        client.Page.EditPost(post);
        world.RunUntil(() => client.Page.Dialogs.Top?.Kind == DialogKind.PostEdit, "the post's editor");
        return client.Page.Dialogs.Top!;
    }

    /// <summary>Picks the next queued file in the editor and waits for its picture to show there.</summary>
    private static void Pick(TestWorld world, TestClient client, PageDialog editor)
    {
        Press(client, editor, "Picture or video");
        // Only a data: address ends the wait. A picture shown from any other address, such as one
        // the post already had, is not taken for the new pick.
        world.RunUntil(() => client.Page.Dialogs.Find(editor.Id)?.ImageUrl.StartsWith("data:", StringComparison.Ordinal) == true, "picked picture shown in the editor");
    }

    /// <summary>A picture picked at <paramref name="file"/> whose bytes are then overwritten, as by another program, before the post is saved.</summary>
    private static void PickThenSpoil(TestWorld world, TestClient client, PageDialog editor, string file)
    {
        // The file must be a real picture until the editor has shown it, or the pick itself would
        // fail and Save would never be tested. Picture overwrites an existing file, so both calls
        // can use the same path.
        client.Picker.Queue(Picture(file, 64, 48, SKEncodedImageFormat.Png));
        Pick(world, client, editor);
        File.WriteAllText(file, "no picture at all");
    }

    /// <summary>
    /// Format and size are read from the downloaded bytes, so neither the address nor a header can
    /// stand in for a real JPEG.
    /// </summary>
    private static async Task AssertServedJpegAsync(PostCard post, int width, int height)
    {
        using var http = new HttpClient();
        var bytes = await http.GetByteArrayAsync(post.MediaUrl);
        using var codec = SKCodec.Create(SKData.CreateCopy(bytes));
        Assert.Equal((SKEncodedImageFormat.Jpeg, width, height), (codec.EncodedFormat, codec.Info.Width, codec.Info.Height));
    }

    /// <summary>
    /// The new Guid keeps tests that run side by side apart. The name has no extension, which works
    /// because the picker tells the kind from the content.
    /// </summary>
    private static string TempPath() => Path.Combine(Path.GetTempPath(), $"parley-post-{Guid.NewGuid():N}");

    /// <summary>
    /// Builds a new list in feed order on each call, so a wait sees the current cards and an index
    /// into an earlier result may be out of date.
    /// </summary>
    private static List<PostCard> Posts(TestClient client) =>
        [.. client.Page.Conversation.Items.Where(item => item.Kind == MessageItemKind.Post).Select(item => item.Post!)];

    /// <summary>
    /// Runs no frames: the dialog must already be on top. The assertion fails on a missing dialog
    /// too, so the result is not null.
    /// </summary>
    private static PageDialog Top(TestClient client, DialogKind kind)
    {
        var top = client.Page.Dialogs.Top;
        Assert.Equal(kind, top?.Kind);
        return top!;
    }

    /// <summary>
    /// Single makes the press throw unless exactly one button has this label.
    /// </summary>
    private static void Press(TestClient client, PageDialog dialog, string label) =>
        client.Page.PressDialogButton(dialog, dialog.Buttons.Single(button => button.Label == label));

    /// <summary>
    /// Closing first makes this work as a reload when the same channel is already open. The
    /// partner's id is checked as well, so another open conversation cannot end the wait.
    /// </summary>
    private static void Open(TestWorld world, TestClient client, string id)
    {
        client.Page.CloseConversation();
        client.Page.TapContact(id);
        world.RunUntil(() => client.Page.Conversation.IsOpen && client.Page.Conversation.Partner?.Id == id && client.App.messengerDialogStatusVisible, "feed open");
    }

    /// <summary>
    /// Writes a plain orange picture in the given format, replacing any file at the path, and
    /// returns the full path for the picker.
    /// </summary>
    private static string Picture(string path, int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(format, 90);
        File.WriteAllBytes(path, encoded.ToArray());
        return Path.GetFullPath(path);
    }

    /// <summary>Ann's channel made in its editor; Bob found it by search and subscribed.</summary>
    private static async Task<(TestClient Ann, TestClient Bob, string Channel)> ChannelWithSubscriberAsync(TestWorld world)
    {
        var ann = await world.StartSignedInClientAsync(Ann);
        var bob = await world.StartSignedInClientAsync(Bob);
        // Both clients must finish starting up before the first gesture, so that their start-up
        // work does not mix with the steps below.
        world.RunUntil(() => ann.App.contentWasLoaded && bob.App.contentWasLoaded, "both start-up chains ended");

        ann.Page.NewChannel();
        var editor = Top(ann, DialogKind.ChannelEdit);
        ann.Page.EditDialogField(editor, "title", "Cats");
        ann.Page.EditDialogField(editor, "pseudo", "cats");
        Press(ann, editor, "Save");
        world.RunUntil(() => ann.Page.Contacts.Rows.Any(row => row.IsChannel && row.IsOwner), "channel in ann's list");
        var channel = ann.Page.Contacts.Rows.Single(row => row.IsChannel && row.IsOwner).Id;

        bob.Page.SearchFor("cats", users: false);
        world.RunUntil(() => bob.Page.Search.Rows.Any(row => row.Id == channel), "channel found");
        bob.Page.TapSearchResult(channel);
        // Tapping the result does not subscribe yet; the dialog it brings up has to be confirmed.
        bob.Page.ConfirmDialog();
        world.RunUntil(() => bob.Page.Contacts.Find(channel) is not null, "channel in bob's list");
        // Finding the channel in the list is not enough, as a rebuild may still be pending; later
        // steps start from a settled list.
        world.RunUntil(() => !bob.App.needToUpdateFriendList, "bob's list rebuilt");
        return (ann, bob, channel);
    }
}
