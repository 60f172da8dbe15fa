/*
 * Follows text messages between two friends: delivered live, stored while the recipient is away,
 * redrawn after a restart, and cleared. FriendsAsync signs both in and befriends them, Open shows
 * a conversation, and Texts reads the drawn messages, helpers the media test uses too. What is
 * drawn on the page and what XmlClass keeps as history are checked separately, since a message can
 * be in the history without being drawn. Ids are taken before a client is stopped, because they
 * are still needed afterwards.
 */
using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests;

public sealed partial class ConversationTests
{
    private const string Ann = "ann.lee@example.org";
    private const string Bob = "bob.ray@example.org";
    /// <summary>
    /// Quotes, a backslash, a line break, a closing script tag and an emoji: characters that get
    /// lost or changed if a step on the way escapes them wrongly. The tests expect the text back
    /// unchanged.
    /// </summary>
    private const string Tricky = "quote ' \" back\\slash\nnext line </script> 👋🏽";

    [Fact]
    public async Task SendText_BothSignedIn_ArrivesLiveAndMarksTheEntryWhenClosed()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await FriendsAsync(world);
        var (annId, bobId) = (ann.App.strOwnerUUID, bob.App.strOwnerUUID);
        // Both sides are open before the first send, so bob's copy has to be drawn live.
        Open(world, bob, annId);
        Open(world, ann, bobId);

        ann.Page.SendText("Hi; there");
        world.RunUntil(() => Texts(bob).Count == 1 && Texts(ann).Count == 1, "the message in both conversations");

        var received = Texts(bob)[0];
        Assert.Equal(("Hi; there", true), (MessageMarkup.PlainText(received.Segments), received.FromPartner));
        Assert.False(Texts(ann)[0].FromPartner);
        // A date row stands above the first message, which is why messages are counted through
        // Texts and not Items.
        Assert.Equal(MessageItemKind.Date, bob.Page.Conversation.Items[0].Kind);

        bob.Page.CloseConversation();
        // The app must have registered the closing before the next send, or "again" could still be
        // drawn as a live message.
        world.RunUntil(() => !bob.App.messengerDialogStatusVisible, "bob's conversation closed");
        ann.Page.SendText("again");
        world.RunUntil(() => bob.Page.Contacts.Find(annId)!.Blinking, "ann's entry marked for bob");

        // The closed conversation still shows one message while the stored one holds both: the
        // second was saved and marked, not drawn.
        Assert.Single(Texts(bob));
        Assert.Equal(2, bob.App.XmlClass.SelectConversation(annId)!.ChildNodes.Count);
    }

    [Fact]
    public async Task SendText_RecipientAway_StoredAndMarkedAtNextSignIn_AndHistoryDrawnAfterRestart()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await FriendsAsync(world);
        var (annId, bobId) = (ann.App.strOwnerUUID, bob.App.strOwnerUUID);
        await world.StopClientAsync(bob);
        Open(world, ann, bobId);

        ann.Page.SendText(Tricky);
        world.RunUntil(() => Texts(ann).Count == 1, "ann's own copy drawn");

        bob = Loaded(world, await world.StartSignedInClientAsync(Bob));
        world.RunUntil(() => bob.Page.Contacts.Find(annId)?.Blinking == true, "ann's entry marked for bob");
        // Checked before the conversation is opened, so the message must have been stored by the
        // sign-in itself.
        Assert.NotNull(bob.App.XmlClass.SelectConversation(annId));

        Open(world, bob, annId);
        world.RunUntil(() => Texts(bob).Count == 1, "the stored message drawn");
        Assert.Equal(Tricky, MessageMarkup.PlainText(Texts(bob)[0].Segments));
        Assert.True(Texts(bob)[0].FromPartner);
        // Opening the conversation takes the mark off the entry.
        Assert.False(bob.Page.Contacts.Find(annId)!.Blinking);

        await world.StopClientAsync(ann);
        ann = Loaded(world, await world.StartSignedInClientAsync(Ann));
        Open(world, ann, bobId);
        world.RunUntil(() => Texts(ann).Count == 1, "ann's history drawn from the file");
        // After the restart the text comes from ann's history, which must also remember that she
        // was the sender.
        Assert.Equal((Tricky, false), (MessageMarkup.PlainText(Texts(ann)[0].Segments), Texts(ann)[0].FromPartner));
    }

    [Fact]
    public async Task ClearHistory_FromTheMenu_EmptiesConversationAndHistory()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await FriendsAsync(world);
        var bobId = bob.App.strOwnerUUID;
        Open(world, ann, bobId);
        ann.Page.SendText("to be cleared");
        world.RunUntil(() => Texts(ann).Count == 1, "message drawn");

        ann.Page.ChooseConversationMenu("clearMessages");
        world.RunUntil(() => ann.Page.Dialogs.Top is not null, "asked to confirm");
        ann.Page.ConfirmDialog();
        // Items, not Texts: the date row has to go as well.
        world.RunUntil(() => ann.Page.Conversation.Items.Count == 0, "conversation emptied");

        // Clearing removes the stored conversation altogether, so the lookup gives null and not an
        // empty node.
        Assert.Null(ann.App.XmlClass.SelectConversation(bobId));
    }

    /// <summary>
    /// Builds a new list on each call, so call it again after a wait instead of keeping an earlier
    /// result.
    /// </summary>
    private static List<MessageItem> Texts(TestClient client) =>
        [.. client.Page.Conversation.Items.Where(item => item.Kind == MessageItemKind.Text)];

    /// <summary>The user opens the entry from the list; returns once its conversation is shown.</summary>
    private static void Open(TestWorld world, TestClient client, string id)
    {
        client.Page.TapContact(id);
        // The partner's id is compared so that another conversation already open does not end the
        // wait. The page and the app each keep their own state, and both must agree.
        world.RunUntil(() => client.Page.Conversation.IsOpen && client.Page.Conversation.Partner?.Id == id && client.App.messengerDialogStatusVisible, "conversation open");
    }

    /// <summary>Ann and Bob signed in, each in the other's list as a friend.</summary>
    private static async Task<(TestClient Ann, TestClient Bob)> FriendsAsync(TestWorld world)
    {
        var ann = Loaded(world, await world.StartSignedInClientAsync(Ann));
        var bob = Loaded(world, await world.StartSignedInClientAsync(Bob));
        world.Befriend(ann, bob, "bob.ray");
        return (ann, bob);
    }

    /// <summary>
    /// Returns the client it was given, so a start can be wrapped in one expression.
    /// </summary>
    private static TestClient Loaded(TestWorld world, TestClient client)
    {
        world.RunUntil(() => client.App.contentWasLoaded, "start-up chain ended");
        return client;
    }
}
