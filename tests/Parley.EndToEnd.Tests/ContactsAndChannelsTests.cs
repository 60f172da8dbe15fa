using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests;

public sealed class ContactsAndChannelsTests
{
    private const int Friend = 0;
    private const int Visiter = 1;
    private const int Bot = 1;
    private const int Channel = 2;

    [Fact]
    public async Task FirstSignIn_RunsTheStartUpChainToTheShownPageWithTheSeededBotAndChannel()
    {
        await using var world = await TestWorld.StartAsync(options => options.SeedDemo = true);
        var client = await world.StartClientAsync();
        client.EnterCredentialsAndSignIn("ann.lee@example.org", TestClient.DefaultPassword);
        Assert.False(client.Page.Visible);

        Loaded(world, client);

        Assert.True(client.Page.Visible);
        Assert.False(client.App.needToUpdateFriendList);
        var rows = client.Page.Contacts.Rows;
        Assert.Contains(rows, row => row.Type == Bot);
        var channel = Assert.Single(rows, row => row.IsChannel);
        Assert.False(channel.IsOwner);
        Assert.StartsWith("@", channel.Tag, StringComparison.Ordinal);
        Assert.Same(channel, rows[^1]);
    }

    [Fact]
    public async Task AddFriend_RequestAcceptedByTheOther_BothSeeAFriendAndTheAccepterIsToldApproved()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);
        var annId = ann.App.strOwnerUUID;
        var bobId = bob.App.strOwnerUUID;

        ann.App.SendDataToServer($"ADD_FRIEND▬{bobId}▬bob.ray");
        // The entries appear while a rebuild runs; the flag clears when it has ended.
        world.RunUntil(() => Rebuilt(ann, bobId) && Rebuilt(bob, annId), "both lists rebuilt with each other");

        Assert.Equal(Visiter, Entry(bob, annId)!.Status);
        Assert.Equal("request", Entry(bob, annId)!.StatusLabel);
        Assert.NotEqual(Friend, Entry(ann, bobId)!.Status);

        bob.App.SendDataToServer($"ACCEPT_FRIEND_REQUEST▬{annId}");
        world.RunUntil(() => Entry(ann, bobId)?.Status == Friend && bob.Page.Dialogs.Top is not null, "friendship accepted on both sides");

        Assert.Equal(Friend, Entry(bob, annId)!.Status);
        Assert.Equal("APPROVED!", bob.Page.Dialogs.Top!.Text);
        Assert.Null(ann.Page.Dialogs.Top);
    }

    [Fact]
    public async Task CreateChannel_FoundBySearchAndSubscribed_AppearsInBothLists()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);

        var created = CreateChannel(world, ann, "Ann's news", "annnews");
        Assert.Equal(("Ann's news", "@annnews", true), (created.Name, created.Tag, created.IsOwner));

        bob.App.SendDataToServer("SEARCH_CHANNEL▬ANNNEWS");
        world.RunUntil(() => bob.Page.Search.Rows.Count > 0, "channel found");
        var found = Assert.Single(bob.Page.Search.Rows);
        Assert.Equal((created.Id, "Ann's news", "@annnews", Channel), (found.Id, found.Name, found.Tag, found.Type));

        bob.App.SendDataToServer($"SUBSCRIBE▬{found.Id}▬{found.Name}");
        world.RunUntil(() => Rebuilt(bob, found.Id), "bob's list rebuilt with the channel");

        var subscribed = Assert.Single(bob.Page.Contacts.Rows, row => row.IsChannel);
        Assert.Equal((created.Id, "@annnews", false), (subscribed.Id, subscribed.Tag, subscribed.IsOwner));

        // A rebuild on the owner's side, as a contact change starts it, lists the channel as owned again.
        ann.App.needToUpdateFriendList = true;
        ann.App.SendDataToServer("GET_FRIENDS");
        world.RunUntil(() => !ann.App.needToUpdateFriendList, "ann's list rebuilt");

        Assert.Equal(created, Assert.Single(ann.Page.Contacts.Rows, row => row.IsChannel));
    }

    [Fact]
    public async Task GetChannelInfo_OwnerAndOther_GetEditorAndInfoWithTheDescriptionsLineBreak()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await AnnAndBobAsync(world);
        var id = CreateChannel(world, ann, "News", pseudo: "").Id;

        ann.App.SendDataToServer("GET_CHANNEL_INFO▬" + id);
        bob.App.SendDataToServer("GET_CHANNEL_INFO▬" + id);
        world.RunUntil(() => ann.Page.Dialogs.Top is not null && bob.Page.Dialogs.Top is not null, "both dialogs open");

        var editor = ann.Page.Dialogs.Top!;
        Assert.Equal(DialogKind.ChannelEdit, editor.Kind);
        Assert.Equal(("News", "first line\nsecond"), (editor.Field("title")!.Value, editor.Field("desc")!.Value));
        var info = bob.Page.Dialogs.Top!;
        Assert.Equal((DialogKind.ChannelInfo, "News", "first line\nsecond"), (info.Kind, info.Title, info.Text));
    }

    /// <summary>Two accounts, each signed in on a client of its own, with the start-up chain ended.</summary>
    private static async Task<(TestClient Ann, TestClient Bob)> AnnAndBobAsync(TestWorld world)
    {
        var ann = Loaded(world, await world.StartSignedInClientAsync("ann.lee@example.org"));
        var bob = Loaded(world, await world.StartSignedInClientAsync("bob.ray@example.org"));
        return (ann, bob);
    }

    /// <summary>The owner creates a channel with a two-line description; returns its entry in the owner's list.</summary>
    private static ContactRow CreateChannel(TestWorld world, TestClient owner, string title, string pseudo)
    {
        owner.App.SendDataToServer($"CREATE_CHANNEL▬{title}▬first line\nsecond▬{pseudo}");
        world.RunUntil(() => owner.Page.Contacts.Rows.Any(row => row.IsChannel), "channel created");
        return Assert.Single(owner.Page.Contacts.Rows, row => row.IsChannel);
    }

    private static ContactRow? Entry(TestClient client, string id) => client.Page.Contacts.Find(id);

    private static bool Rebuilt(TestClient client, string withId) => Entry(client, withId) is not null && !client.App.needToUpdateFriendList;

    /// <summary>Runs the client's frames until the start-up chain has ended.</summary>
    private static TestClient Loaded(TestWorld world, TestClient client)
    {
        world.RunUntil(() => client.App.contentWasLoaded, "start-up chain ended");
        return client;
    }
}
