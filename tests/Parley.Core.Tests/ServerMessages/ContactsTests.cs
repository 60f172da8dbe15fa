/*
 * Checks the frames that fill and change the contact list: friends, friend requests, lookup by
 * login and the two searches. Tests build XML records, receive them as a frame and compare the
 * exact script calls and the frames sent in answer. GET_FRIENDS empties the table, draws the
 * entries in order without waiting, and then chooses the next requests from contentWasLoaded and
 * needToUpdateFriendList. Approving a friendship and looking up a login have a second step, which
 * runs only when the test completes the page's script call.
 */
using Parley.Core.App;
using static Parley.Core.Tests.ServerMessages.Payload;

namespace Parley.Core.Tests.ServerMessages;

public sealed class ContactsTests : SignedInTest
{
    /// <summary>
    /// The defaults describe an unblocked friend of type 0, drawn with status 0 and entry type 0,
    /// so a test names only what differs.
    /// </summary>
    private static string Friend(string uuid, string name, string login, string type = "0", string blocked = "0", string isFriends = "1") =>
        Rec(("uuid", uuid), ("name", name), ("login", login), ("type", type), ("blocked", blocked), ("is_friends", isFriends));

    /// <summary>
    /// Blocked wins and gives status 2 whatever the friendship. Otherwise a friend gets 0 and a
    /// non-friend 1. The entry type is 0 for type 0 and 1 for types 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("1", "1", "0", 2, 0)]
    [InlineData("1", "0", "0", 2, 0)]
    [InlineData("0", "1", "0", 0, 0)]
    [InlineData("0", "0", "0", 1, 0)]
    [InlineData("0", "0", "2", 1, 1)]
    [InlineData("0", "1", "1", 0, 1)]
    public void GetFriends_BlockedFriendshipAndType_GiveStatusAndEntryType(string blocked, string isFriends, string type, int status, int entryType)
    {
        test.Receive("GET_FRIENDS▬" + Dat(Friend("u2", "Bob", "bob", type, blocked, isFriends)));

        Assert.Equal(
            ["contactTable.innerHTML = '';", $"createContactListItem('Bob','@bob', 'u2', '{Picture("u2")}', {status}, {entryType}, false);"],
            test.Page.Evaluated);
    }

    /// <summary>
    /// The record has no is_friends element. That is accepted because a blocked user's status is
    /// settled without reading it.
    /// </summary>
    [Fact]
    public void GetFriends_BlockedWithoutFriendship_DoesNotNeedIt()
    {
        test.Receive("GET_FRIENDS▬" + Dat(Rec(("uuid", "u2"), ("name", "Bob"), ("login", ""), ("type", "0"), ("blocked", "1"))));

        Assert.Equal($"createContactListItem('Bob','@u2', 'u2', '{Picture("u2")}', 2, 0, false);", test.Page.Evaluated[^1]);
    }

    [Fact]
    public void GetFriends_SeveralUsers_EntriesInListOrderWithEscapedNamesAndUuidForEmptyLogin()
    {
        test.Receive("GET_FRIENDS▬" + Dat(Friend("u2", "Bob O'Neil", ""), Friend("u3", "Cy", "cy", type: "1")));

        Assert.Equal(
        [
            "contactTable.innerHTML = '';",
            $@"createContactListItem('Bob O\'Neil','@u2', 'u2', '{Picture("u2")}', 0, 0, false);",
            $"createContactListItem('Cy','@cy', 'u3', '{Picture("u3")}', 0, 1, false);",
        ], test.Page.Evaluated);
        Assert.Equal(0, test.Page.PendingCompletions);
    }

    /// <summary>
    /// The two requests are independent: lost messages are asked for on the first load, channels
    /// when a rebuild is flagged. With both conditions met, GET_LOST_MESSAGE goes first.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "GET_LOST_MESSAGE" })]
    [InlineData(false, true, new[] { "GET_LOST_MESSAGE", "GET_CHANNELS" })]
    [InlineData(true, true, new[] { "GET_CHANNELS" })]
    [InlineData(true, false, new string[0])]
    public void GetFriends_Flags_ChooseTheNextRequests(bool contentWasLoaded, bool needToUpdateFriendList, string[] frames)
    {
        test.App.contentWasLoaded = contentWasLoaded;
        test.App.needToUpdateFriendList = needToUpdateFriendList;

        test.Receive("GET_FRIENDS▬" + Dat(Friend("u2", "Bob", "bob")));

        Assert.Equal(frames, test.Link.Sent);
    }

    /// <summary>
    /// The table is emptied before the payload is read, so a broken or missing payload leaves it
    /// empty, and the chain of requests stops.
    /// </summary>
    [Theory]
    [InlineData("GET_FRIENDS▬<dat><rec>")]
    [InlineData("GET_FRIENDS")]
    public void GetFriends_MalformedPayload_LeavesTableEmptyAndSendsNothing(string frame)
    {
        test.Receive(frame);

        Assert.Equal(["contactTable.innerHTML = '';"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        Assert.StartsWith("Frame GET_FRIENDS abandoned", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The second record has no blocked element. The entry for u2 is already drawn and stays, u4 is
    /// not reached, and no further request is sent.
    /// </summary>
    [Fact]
    public void GetFriends_RecordWithoutElement_KeepsEarlierEntriesAndStops()
    {
        var broken = Rec(("uuid", "u3"), ("name", "Cy"), ("login", ""), ("type", "0"), ("is_friends", "1"));

        test.Receive("GET_FRIENDS▬" + Dat(Friend("u2", "Bob", "bob"), broken, Friend("u4", "Di", "di")));

        Assert.Equal(2, test.Page.Evaluated.Count);
        Assert.Contains("'u2'", test.Page.Evaluated[1], StringComparison.Ordinal);
        Assert.Empty(test.Link.Sent);
        Assert.Contains("Record has no element \"blocked\"", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the flag is set and the list requested. The page is not touched until the reply comes,
    /// and the flag makes that reply go on to the channels even though the content is loaded.
    /// </summary>
    [Theory]
    [InlineData("ADD_FRIEND")]
    [InlineData("DELETE_FRIEND▬u2▬0")]
    public void AddOrDeleteFriend_StartsRebuild(string frame)
    {
        test.App.contentWasLoaded = true;

        test.Receive(frame);

        Assert.True(test.App.needToUpdateFriendList);
        Assert.Equal(["GET_FRIENDS"], test.Link.Sent);
        Assert.Empty(test.Page.Evaluated);
    }

    /// <summary>
    /// Field 1 is the contact and field 2 the one who accepted. The status changes only if that
    /// contact is open, so with u9 open it stays visiter, while the page is told about u2 in each
    /// case. The approval box appears only when the accepter is the signed-in user, me, and only
    /// after the first script call completes.
    /// </summary>
    [Theory]
    [InlineData("u2", "me", MainApp.myItemStatus.friend, true)]
    [InlineData("u2", "u2", MainApp.myItemStatus.friend, false)]
    [InlineData("u9", "me", MainApp.myItemStatus.visiter, true)]
    public void AcceptFriendRequest_TurnsOnlyTheOpenContactFriendAndApprovesOnlyToTheAccepter(string open, string accepter, MainApp.myItemStatus after, bool approved)
    {
        test.App.activeButton.uuid = open;
        test.App.activeButton.status = MainApp.myItemStatus.visiter;

        test.Receive("ACCEPT_FRIEND_REQUEST▬u2▬" + accepter);

        Assert.Equal(after, test.App.activeButton.status);
        Assert.Equal(["AcceptFriendship('u2')"], test.Page.Evaluated);

        test.Page.Complete("undefined");

        Assert.Equal(approved ? ["AcceptFriendship('u2')", "ConfirmationBox('APPROVED!',false)"] : ["AcceptFriendship('u2')"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// With u2 open its status drops to visiter. With u9 open the status remains friend, though the
    /// page still removes the request of u2.
    /// </summary>
    [Theory]
    [InlineData("u2", MainApp.myItemStatus.visiter)]
    [InlineData("u9", MainApp.myItemStatus.friend)]
    public void CancelFriendRequest_RejectsAndDemotesOnlyTheOpenContact(string open, MainApp.myItemStatus after)
    {
        test.App.activeButton.uuid = open;

        test.Receive("CANCEL_FRIEND_REQUEST▬u2");

        Assert.Equal(after, test.App.activeButton.status);
        Assert.Equal(["RejectFriendship('u2')"], test.Page.Evaluated);
    }

    /// <summary>
    /// The page answers whether it found the contact. On false the user is added with the uuid and
    /// name kept from the frame, and nothing may be sent before that answer.
    /// </summary>
    [Theory]
    [InlineData("true", new string[0])]
    [InlineData("false", new[] { "ADD_FRIEND▬u2▬Bob" })]
    public void GetUserByLogin_AddsOnlyAUserWithoutEntry(string found, string[] frames)
    {
        test.Receive("GET_USER_BY_LOGIN▬u2▬Bob");

        Assert.Equal(["findContactThenClick('u2')"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);

        test.Page.Complete(found);

        Assert.Equal(frames, test.Link.Sent);
    }

    /// <summary>
    /// An answer that is not a boolean is not taken as false: the completion is abandoned with a
    /// log line and no friend is added.
    /// </summary>
    [Fact]
    public void GetUserByLogin_ResultNotBoolean_StopsWithLogLine()
    {
        test.Receive("GET_USER_BY_LOGIN▬u2▬Bob");
        test.Page.Complete("undefined");

        Assert.Empty(test.Link.Sent);
        Assert.StartsWith("Page call completion abandoned", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Search results mark a login with @ and a bare uuid with #, whereas the contact list uses @
    /// for both.
    /// </summary>
    [Fact]
    public void SearchUser_ReplacesListWithUsersTaggedByLoginOrUuid()
    {
        var records = Dat(Rec(("uuid", "u2"), ("name", "Bob"), ("login", "bob")), Rec(("uuid", "u3"), ("name", "Cy"), ("login", "")));

        test.Receive("SEARCH_USER▬" + records);

        Assert.Equal(
        [
            "searchAllTable.innerHTML='';",
            $"createSearchElement('Bob','@bob','u2','{Picture("u2")}',0,0)",
            $"createSearchElement('Cy','#u3','u3','{Picture("u3")}',0,0)",
        ], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// Channels follow the same tag rule with pseudo and id, but have no picture and end in 2 where
    /// users have 0.
    /// </summary>
    [Fact]
    public void SearchChannel_ReplacesListWithChannelsTaggedByPseudoOrId()
    {
        var records = Dat(Rec(("id", "c1"), ("name", "News"), ("pseudo", "news")), Rec(("id", "c2"), ("name", "Misc"), ("pseudo", "")));

        test.Receive("SEARCH_CHANNEL▬" + records);

        Assert.Equal(
        [
            "searchAllTable.innerHTML='';",
            "createSearchElement('News','@news','c1','',0,2)",
            "createSearchElement('Misc','#c2','c2','',0,2)",
        ], test.Page.Evaluated);
    }

    /// <summary>
    /// Here the payload is parsed before the list is emptied, the reverse of GET_FRIENDS, so a
    /// broken reply leaves the earlier results on screen.
    /// </summary>
    [Theory]
    [InlineData("SEARCH_USER▬<dat>")]
    [InlineData("SEARCH_CHANNEL▬not xml")]
    public void Search_MalformedPayload_KeepsPreviousResults(string frame)
    {
        test.Receive(frame);

        Assert.Empty(test.Page.Evaluated);
        Assert.Contains("abandoned", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A valid list without records does clear the old results, which sets it apart from a
    /// malformed one.
    /// </summary>
    [Fact]
    public void SearchUser_EmptyList_OnlyEmptiesTheList()
    {
        test.Receive("SEARCH_USER▬<dat></dat>");

        Assert.Equal(["searchAllTable.innerHTML='';"], test.Page.Evaluated);
    }
}
