/*
 * Drives signed-in clients through contacts, channels, profiles and sign-out, all against a server
 * world started afresh for each test. An action on a client's page only sets things going;
 * world.RunUntil then runs the world until the expected state shows, and the asserts follow.
 * Loaded must come before work on a new client's list, because that list is filled by the start-up
 * chain. AnnAndBobAsync gives the two-user tests both clients in that state.
 */
using Parley.Core.App;
using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests;

public sealed class ContactsAndChannelsTests
{
    /// <summary>
    /// The enum members are cast once here because the rows expose Status and Type as plain
    /// integers.
    /// </summary>
    private const int Friend = (int)MainApp.myItemStatus.friend;
    private const int Visiter = (int)MainApp.myItemStatus.visiter;
    private const int Bot = (int)MainApp.myItemType.bot;
    private const int Channel = (int)MainApp.myItemType.channel;

    [Fact]
    public async Task FirstSignIn_RunsTheStartUpChainToTheShownPageWithTheSeededBotAndChannel()
    {
        // SeedDemo supplies the bot and the channel asserted below; the other tests here start
        // without it.
        await using var world = await TestWorld.StartAsync(options => options.SeedDemo = true);
        var client = await world.StartClientAsync();
        client.EnterCredentialsAndSignIn("ann.lee@example.org", TestClient.DefaultPassword);
        // No frames have been run by the test since the sign-in was entered, so the page must
        // still be hidden. This makes the later visibility check prove a change.
        Assert.False(client.Page.Visible);

        Loaded(world, client);

        Assert.True(client.Page.Visible);
        Assert.False(client.App.needToUpdateFriendList);
        var rows = client.Page.Contacts.Rows;
        Assert.Contains(rows, row => row.Type == Bot);
        // Single fails on a second channel as well as on none, so the seeded channel must be the
        // only one.
        var channel = Assert.Single(rows, row => row.IsChannel);
        Assert.False(channel.IsOwner);
        Assert.StartsWith("@", channel.Tag, StringComparison.Ordinal);
        // Same compares references: the channel row must be the very last one, which puts it below
        // the bot.
        Assert.Same(channel, rows[^1]);
    }

    [Fact]
    public async Task Friendship_FoundByLoginAddedAndAcceptedFromTheEntryMenu_BothSeeAFriend()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);
        var (annId, bobId) = (ann.App.strOwnerUUID, bob.App.strOwnerUUID);

        // The search goes by login, and the id passed last is the row that the later button press
        // relies on.
        var found = world.Find(ann, "bob.ray", users: true, bobId);
        Assert.Equal(("bob.ray", "Add"), (found.Name, found.ActionLabel));
        ann.Page.PressSearchResultButton(bobId);
        // Waiting for the row alone is not enough: the flag must also have dropped, so that the
        // list is not about to be rebuilt when the asserts read it.
        world.RunUntil(() => bob.Page.Contacts.Find(annId) is not null && !bob.App.needToUpdateFriendList, "request reached bob");
        Assert.Equal((Visiter, "request"), (bob.Page.Contacts.Find(annId)!.Status, bob.Page.Contacts.Find(annId)!.StatusLabel));
        // A missing row gives null, which also passes. What is ruled out is that ann sees a friend
        // before bob has accepted.
        Assert.NotEqual(Friend, ann.Page.Contacts.Find(bobId)?.Status);

        bob.FromEntryMenu(annId, "Accept request");
        // Ann's new status and bob's notice appear on different clients, so both are awaited
        // before either is checked.
        world.RunUntil(() => ann.Page.Contacts.Find(bobId)?.Status == Friend && bob.Page.Dialogs.Top is not null, "friendship accepted on both sides");

        Assert.Equal(Friend, bob.Page.Contacts.Find(annId)!.Status);
        Assert.Equal("APPROVED!", bob.Page.Dialogs.Top!.Text);
        // The approval notice belongs to the one who accepted; ann gets no dialog.
        Assert.Null(ann.Page.Dialogs.Top);
    }

    [Fact]
    public async Task Channel_CreatedFromTheDialog_FoundSubscribedShownAndLeftFromTheMenu()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);

        // The last argument is the pseudo, given without "@"; the row's Tag shows it with one.
        var created = world.CreateChannel(ann, "Ann's news", "first line\nsecond", "annnews");
        Assert.Equal(("@annnews", true), (created.Tag, created.IsOwner));

        var found = world.Find(bob, "ANNNEWS", users: false, created.Id);
        Assert.Equal(("Ann's news", "@annnews", Channel, "Subscribe"), (found.Name, found.Tag, found.Type, found.ActionLabel));
        bob.Page.PressSearchResultButton(found.Id);
        world.RunUntil(() => bob.Page.Contacts.Find(created.Id) is not null && !bob.App.needToUpdateFriendList, "bob's list rebuilt with the channel");
        Assert.False(bob.Page.Contacts.Find(created.Id)!.IsOwner);

        // The same channel offers bob an info dialog and its owner an editor. The two dialogs live
        // on separate clients, so they can be open together.
        bob.FromEntryMenu(created.Id, "Channel info");
        ann.FromEntryMenu(created.Id, "Edit channel");
        world.RunUntil(() => ann.Page.Dialogs.Top is not null && bob.Page.Dialogs.Top is not null, "both dialogs open");
        var info = bob.Page.Dialogs.Top!;
        Assert.Equal((DialogKind.ChannelInfo, "Ann's news", "first line\nsecond"), (info.Kind, info.Title, info.Text));
        var editor = ann.Page.Dialogs.Top!;
        Assert.Equal((DialogKind.ChannelEdit, "Ann's news", "annnews"), (editor.Kind, editor.Field("title")!.Value, editor.Field("pseudo")!.Value));
        bob.Choose("Close");
        ann.Choose("Close");

        bob.FromEntryMenu(created.Id, "Leave channel");
        bob.Page.ConfirmDialog();
        world.RunUntil(() => bob.Page.Contacts.Find(created.Id) is null, "channel gone from bob's list");
        // Leaving removes only bob's subscription; the owner must still have the channel.
        Assert.Contains(ann.Page.Contacts.Rows, row => row.Id == created.Id);
    }

    [Fact]
    public async Task OwnChannel_DeletedFromTheEntryMenu_LeavesTheList()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = Loaded(world, await world.StartSignedInClientAsync("ann.lee@example.org"));
        // Empty description and pseudo are accepted, so a title alone is enough to create a
        // channel.
        var created = world.CreateChannel(ann, "Short-lived", "", "");

        ann.FromEntryMenu(created.Id, "Delete channel");
        // Read without a wait, so the question must be open as soon as the menu entry has been
        // chosen.
        Assert.Equal("Delete the channel Short-lived?", ann.Page.Dialogs.Top?.Text);
        ann.Page.ConfirmDialog();

        world.RunUntil(() => ann.Page.Contacts.Find(created.Id) is null, "channel gone");
    }

    [Fact]
    public async Task SignOut_FromTheOwnerMenu_ShowsTheLoginPanelAndSigningInAgainRestoresTheList()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = Loaded(world, await world.StartSignedInClientAsync("ann.lee@example.org"));
        var created = world.CreateChannel(ann, "Ann's news", "", "annnews");

        ann.Page.OpenOwnerMenu();
        ann.Choose("Sign out");
        world.RunUntil(() => ann.Ui.LoginPanel.Visible && !ann.Page.Visible, "signed out");
        // The logged text means "Disconnected manually", which tells this sign-out from a dropped
        // connection.
        Assert.True(ann.Host.Logged("Отключено вручную."));

        ann.EnterCredentialsAndSignIn("ann.lee@example.org", TestClient.DefaultPassword);
        Loaded(world, ann);

        Assert.True(ann.Page.Visible);
        // Equal, not Same: the row may be a new object after the second sign-in, as long as it
        // compares equal to the one created before.
        Assert.Equal(created, ann.Page.Contacts.Find(created.Id));
    }

    [Fact]
    public async Task OwnProfile_LoginChangedInTheDialog_ShowsInTheHeaderAndFindsTheUser()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);
        // The login starts as the part of the address before "@", and the header puts an "@" in
        // front.
        Assert.Equal("@ann.lee", ann.Page.Owner.Login);

        ann.Page.OpenOwnerMenu();
        ann.Choose("My profile");
        world.RunUntil(() => ann.Page.Dialogs.Top?.Kind == DialogKind.Profile, "own profile open");
        var profile = ann.Page.Dialogs.Top!;
        Assert.True(profile.Field("login")!.Editable);
        ann.Page.EditDialogField(profile, "login", "annie");
        ann.Page.EditDialogField(profile, "desc", "Likes tea");
        ann.Choose("Save");
        // The header is awaited rather than the dialog, since it shows that the saved login came
        // back into the page.
        world.RunUntil(() => ann.Page.Owner.Login == "@annie", "new login in the header");
        Assert.Equal("DONE", ann.Page.Dialogs.Top?.Text);

        // The new login finds the account, yet Name is still "ann.lee": changing the login leaves
        // the display name alone.
        Assert.Equal("ann.lee", world.Find(bob, "annie", users: true, ann.App.strOwnerUUID).Name);
    }

    [Fact]
    public async Task CallBack_RequestedFromAFriendsProfile_IsConfirmedWithItsReference()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);
        // The two must be friends first, because the profile is opened from bob's entry in ann's
        // list.
        world.Befriend(ann, bob, "bob.ray");

        ann.FromEntryMenu(bob.App.strOwnerUUID, "Profile");
        world.RunUntil(() => ann.Page.Dialogs.Top?.Kind == DialogKind.Profile, "bob's profile open");
        Assert.Equal("bob.ray", ann.Page.Dialogs.Top!.Field("login")!.Value);
        ann.Choose("Call me back");
        // Top is read again here because "Call me back" brings up a dialog with a phone field,
        // which is not the profile checked above.
        ann.Page.EditDialogField(ann.Page.Dialogs.Top!, "phone", "+7 900 000-00-00");
        ann.Choose("Send");

        world.RunUntil(() => ann.Page.Dialogs.Top?.Title == "Call back", "call-back confirmed");
        // The reference differs between runs, so only its form is checked: "OK", a line break,
        // then nothing but digits, as in "OK\n12".
        Assert.Matches(@"^OK\n\d+$", ann.Page.Dialogs.Top!.Text);
    }

    /// <summary>Two accounts, each signed in on a client of its own, with the start-up chain ended.</summary>
    private static async Task<(TestClient Ann, TestClient Bob)> AnnAndBobAsync(TestWorld world)
    {
        // Ann's chain is run to its end before bob's client is started.
        var ann = Loaded(world, await world.StartSignedInClientAsync("ann.lee@example.org"));
        var bob = Loaded(world, await world.StartSignedInClientAsync("bob.ray@example.org"));
        return (ann, bob);
    }

    /// <summary>Runs the client's frames until the start-up chain has ended.</summary>
    private static TestClient Loaded(TestWorld world, TestClient client)
    {
        world.RunUntil(() => client.App.contentWasLoaded, "start-up chain ended");
        return client;
    }
}
