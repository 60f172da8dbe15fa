/*
 * Checks friend requests and the contact list from both ends. Each user has a list of their own,
 * so an action by one side is confirmed to the sender, pushed to the other side, and then checked
 * in both lists. RequestAsync gives the sender's confirmation and ReceiveAsync takes the pushed
 * message, which has to be read before a later message to that client can be checked. In the list,
 * is_friends is "0" while a request is open and "1" once both agree.
 */
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Commands;

public sealed class ContactCommandsTests : TwoUsersTest
{
    [Fact]
    public async Task GetFriends_NewAccount_IsAnEmptyList()
    {
        Assert.Equal(["GET_FRIENDS", "<dat></dat>"], await Ann.RequestAsync("GET_FRIENDS"));
    }

    /// <summary>
    /// Walks through request, acceptance and removal, checking after each step what both sides were
    /// told and what their lists hold.
    /// </summary>
    [Fact]
    public async Task Friendship_RequestedAcceptedAndEnded_ReachesBothSides()
    {
        Assert.Equal(["ADD_FRIEND", Bob.AccountUuid], await Ann.RequestAsync("ADD_FRIEND", Bob.AccountUuid, "Bob"));
        Assert.Equal(["ADD_FRIEND", Ann.AccountUuid], await Bob.ReceiveAsync());
        Assert.Equal([Bob.AccountUuid, "bob", "bob", "0", "0", "0"], Single(await FriendsAsync(Ann)));
        Assert.Equal([Ann.AccountUuid, "ann", "ann", "0", "0", "0"], Single(await FriendsAsync(Bob)));

        Assert.Equal(["ACCEPT_FRIEND_REQUEST", Ann.AccountUuid, Bob.AccountUuid], await Bob.RequestAsync("ACCEPT_FRIEND_REQUEST", Ann.AccountUuid));
        // The second element names the other person from the receiver's view, so it differs
        // between the two messages; the third is the one who accepted, Bob in both.
        Assert.Equal(["ACCEPT_FRIEND_REQUEST", Bob.AccountUuid, Bob.AccountUuid], await Ann.ReceiveAsync());
        Assert.Equal("1", Single(await FriendsAsync(Ann))[5]);
        Assert.Equal("1", Single(await FriendsAsync(Bob))[5]);

        Assert.Equal(["DELETE_FRIEND", Bob.AccountUuid], await Ann.RequestAsync("DELETE_FRIEND", Bob.AccountUuid, "0"));
        Assert.Equal(["CANCEL_FRIEND_REQUEST", Ann.AccountUuid], await Bob.ReceiveAsync());
        Assert.Empty(await FriendsAsync(Ann));
        // Removal is one-sided: Ann's list is empty, but Bob still has her with is_friends back at
        // "0".
        Assert.Equal([Ann.AccountUuid, "ann", "ann", "0", "0", "0"], Single(await FriendsAsync(Bob)));
    }

    /// <summary>
    /// Withdrawing an unanswered request clears it from Bob's list as well, unlike ending a
    /// friendship. His late acceptance then finds nothing to accept and is ignored.
    /// </summary>
    [Fact]
    public async Task DeleteFriend_OwnOpenRequest_WithdrawsItFromTheOtherList()
    {
        await Ann.RequestAsync("ADD_FRIEND", Bob.AccountUuid, "Bob");
        await Bob.ReceiveAsync();

        await Ann.RequestAsync("DELETE_FRIEND", Bob.AccountUuid, "0");

        Assert.Equal(["CANCEL_FRIEND_REQUEST", Ann.AccountUuid], await Bob.ReceiveAsync());
        Assert.Empty(await FriendsAsync(Bob));
        await Bob.SendAsync("ACCEPT_FRIEND_REQUEST", Ann.AccountUuid);
        await Bob.AssertNoReplyAsync();
    }

    /// <summary>
    /// A request to someone who has already asked counts as acceptance. Both sides still see
    /// ADD_FRIEND, not ACCEPT_FRIEND_REQUEST.
    /// </summary>
    [Fact]
    public async Task AddFriend_UserWhoAskedFirst_MakesBothFriends()
    {
        await Ann.RequestAsync("ADD_FRIEND", Bob.AccountUuid, "Bob");
        await Bob.ReceiveAsync();

        Assert.Equal(["ADD_FRIEND", Ann.AccountUuid], await Bob.RequestAsync("ADD_FRIEND", Ann.AccountUuid, "Ann"));

        Assert.Equal(["ADD_FRIEND", Bob.AccountUuid], await Ann.ReceiveAsync());
        Assert.Equal("1", Single(await FriendsAsync(Ann))[5]);
        Assert.Equal("1", Single(await FriendsAsync(Bob))[5]);
    }

    [Fact]
    public async Task AcceptFriendRequest_ByTheAsker_IsRefusedAndLogged()
    {
        await Ann.RequestAsync("ADD_FRIEND", Bob.AccountUuid, "Bob");
        await Bob.ReceiveAsync();

        await Ann.SendAsync("ACCEPT_FRIEND_REQUEST", Bob.AccountUuid);

        // Waiting for the log line proves the server has handled the command, so the silence
        // checked next isn't just a slow answer.
        await Server.WaitForLogAsync(line => line.Contains("did not receive", StringComparison.Ordinal));
        await Ann.AssertNoReplyAsync();
        await Bob.AssertNoReplyAsync();
        Assert.Equal("0", Single(await FriendsAsync(Ann))[5]);
        Assert.Equal("0", Single(await FriendsAsync(Bob))[5]);
    }

    /// <summary>
    /// Three requests that can't stand: accepting one never made, asking an unknown account, and
    /// asking oneself.
    /// </summary>
    [Fact]
    public async Task FriendRequest_WithoutAnAsker_IsIgnored()
    {
        await Bob.SendAsync("ACCEPT_FRIEND_REQUEST", Ann.AccountUuid);
        await Bob.SendAsync("ADD_FRIEND", Guid.NewGuid().ToString(), "nobody");
        await Bob.SendAsync("ADD_FRIEND", Bob.AccountUuid, "me");

        await Bob.AssertNoReplyAsync();
        await Ann.AssertNoReplyAsync();
        Assert.Empty(await FriendsAsync(Ann));
        Assert.Empty(await FriendsAsync(Bob));
    }

    /// <summary>
    /// The name comes back whole only if its brackets, ampersand and quotes were escaped in the
    /// XML; otherwise parsing would fail or alter it.
    /// </summary>
    [Fact]
    public async Task GetFriends_NameWithMarkup_IsEscaped()
    {
        await Bob.RequestAsync("SET_OWN_DATA", "<Bob> & \"Co\"", "", "", "bob_co");
        await Ann.RequestAsync("ADD_FRIEND", Bob.AccountUuid, "Bob");

        Assert.Equal([Bob.AccountUuid, "<Bob> & \"Co\"", "bob_co", "0", "0", "0"], Single(await FriendsAsync(Ann)));
    }

    [Fact]
    public async Task GetUserByLogin_KnownLoginInAnyCase_AnswersUuidAndName()
    {
        await Bob.RequestAsync("SET_OWN_DATA", "Bob", "", "", "Bob.B");

        Assert.Equal(["GET_USER_BY_LOGIN", Bob.AccountUuid, "Bob"], await Ann.RequestAsync("GET_USER_BY_LOGIN", "Bob.b"));
        await Ann.SendAsync("GET_USER_BY_LOGIN", "nobody");
        await Ann.SendAsync("GET_USER_BY_LOGIN", "");
        await Ann.AssertNoReplyAsync();
    }

    private static async Task<List<Dictionary<string, string>>> FriendsAsync(ChatClient client) =>
        Xml.Records((await client.RequestAsync("GET_FRIENDS"))[1]);

    /// <summary>
    /// Fails unless there is exactly one record. The order of names here fixes the indexes used
    /// above, such as 5 for is_friends.
    /// </summary>
    private static string[] Single(List<Dictionary<string, string>> records) =>
        Xml.Values(Assert.Single(records), "uuid", "name", "login", "type", "blocked", "is_friends");
}
