using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class MobilePageContactTests
{
    private const string Picture = "http://127.0.0.1:5080/media/u1/userImage.jpg?_=1&session=abcd1234";

    [Fact]
    public void CreateContactListItem_UsersBeforeChannelsWithTagStatusAndOwner()
    {
        var harness = PageHarness.WithMobilePage();

        // The arguments are name, tag, id, picture, status, type and owner. The rows are added as
        // channel, user, channel, bot to show that the list sorts them: the bot (type 1) stands
        // with the users, the channels (type 2) follow, and within each group the order of arrival
        // remains.
        harness.Run(PageCall.Of($"createContactListItem('{"Own channel"}','@{"news"}', '{"c1"}', '', 4, 2,true);"));
        harness.Run(PageCall.Of($"createContactListItem('{"Ann"}','@{"ann"}', '{"u1"}', '{Picture}', 0, 0, false);"));
        harness.Run(PageCall.Of($"createContactListItem('{"Subscribed"}','@{"c2"}', '{"c2"}', '', 4, 2,false);"));
        harness.Run(PageCall.Of($"createContactListItem('{"Bot"}','@{"bot"}', '{"b1"}', '', 1, 1, false);"));

        Assert.Equal(["u1", "b1", "c1", "c2"], harness.Page.Contacts.Rows.Select(row => row.Id));
        Assert.Equal(
            new ContactRow("u1", "Ann", "@ann", Picture, 0, 0, false, "friend", false),
            harness.Page.Contacts.Find("u1"));
        Assert.Equal("request", harness.Page.Contacts.Find("b1")?.StatusLabel);
        Assert.True(harness.Page.Contacts.Find("c1")?.IsOwner);
        Assert.False(harness.Page.Contacts.Find("c2")?.IsOwner);
    }

    /// <summary>
    /// The fifth argument is the status. Status 4, which the channels in these tests carry, has an
    /// empty label.
    /// </summary>
    [Theory]
    [InlineData(0, "friend")]
    [InlineData(1, "request")]
    [InlineData(2, "blocked")]
    [InlineData(3, "ghost")]
    [InlineData(4, "")]
    public void CreateContactListItem_StatusShownAsLabel(int status, string label)
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"createContactListItem('A','@a', 'u1', '', {status}, 0, false);"));

        Assert.Equal((status, label), (harness.Page.Contacts.Rows[0].Status, harness.Page.Contacts.Rows[0].StatusLabel));
    }

    [Fact]
    public void PageEntryCodes_AreTheAppsEntryCodes()
    {
        var harness = PageHarness.WithMobilePage();
        // App and page each define these codes, and calls pass them as bare numbers, so a change
        // on one side alone would show contacts with a wrong type or status. Both arrays must keep
        // the order of the names in the script below.
        int[] types = [(int)MainApp.myItemType.user, (int)MainApp.myItemType.bot, (int)MainApp.myItemType.channel];
        int[] statuses =
        [
            (int)MainApp.myItemStatus.friend, (int)MainApp.myItemStatus.visiter, (int)MainApp.myItemStatus.blocked,
            (int)MainApp.myItemStatus.ghost, (int)MainApp.myItemStatus.unknown,
        ];

        Assert.Equal(string.Join(",", types), harness.Run(PageCall.Of($"[USER, BOT, CHANNEL].join()")));
        Assert.Equal(string.Join(",", statuses), harness.Run(PageCall.Of($"[FRIEND, VISITER, BLOCKED, GHOST, UNKNOWN].join()")));
    }

    [Fact]
    public void CreateContactListItem_EighthArgumentTrue_EntryStartsBlinking()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"createContactListItem('{"New"}','', '{"u9"}', '{Picture}', 3, 0, false,true);"));
        // Without the eighth argument a new entry doesn't blink.
        harness.Run(PageCall.Of($"createContactListItem('{"Old"}','@old', '{"u8"}', '', 3, 0, false);"));

        Assert.True(harness.Page.Contacts.Find("u9")?.Blinking);
        Assert.False(harness.Page.Contacts.Find("u8")?.Blinking);
        Assert.Equal("", harness.Page.Contacts.Find("u9")?.Tag);
    }

    [Fact]
    public void CreateContactListItem_SameIdAgain_ReplacesEntryKeepingMark()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ghost','', 'u1', '', 3, 0, false,true);"));

        // This call has no eighth argument either, but for an entry already listed that leaves the
        // mark as it was, while name and status are replaced.
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 0, 0, false);"));

        var row = Assert.Single(harness.Page.Contacts.Rows);
        Assert.Equal(("Ann", 0, true), (row.Name, row.Status, row.Blinking));
    }

    [Fact]
    public void CreateContactListItem_SameIdNowChannel_MovesBehindUsers()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('X','', 'x', '', 3, 0, false);"));
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 0, 0, false);"));

        // The entry x came first as a user and now returns as a channel. Replacing it in place
        // would leave it ahead of u1; it has to move to the channels, so that u2, added
        // afterwards, still lands before it.
        harness.Run(PageCall.Of($"createContactListItem('X','@x', 'x', '', 4, 2,false);"));
        harness.Run(PageCall.Of($"createContactListItem('Bo','@bo', 'u2', '', 0, 0, false);"));

        Assert.Equal(["u1", "u2", "x"], harness.Page.Contacts.Rows.Select(row => row.Id));
    }

    [Fact]
    public void SetBlink_ExistingEntry_MarksAndClearsAndAnswersTrue()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 0, 0, false);"));

        Assert.Equal("true", harness.Run(PageCall.Of($"setBlink('{"u1"}',true);")));
        Assert.True(harness.Page.Contacts.Find("u1")?.Blinking);

        // The answer tells whether the entry exists, not the new state of the mark, so clearing
        // answers "true" as well.
        Assert.Equal("true", harness.Run(PageCall.Of($"setBlink('{"u1"}',false);")));
        Assert.False(harness.Page.Contacts.Find("u1")?.Blinking);
    }

    [Fact]
    public void SetBlink_NoSuchEntry_AnswersFalseAndAddsNothing()
    {
        var harness = PageHarness.WithMobilePage();

        // The app can tell from "false" that the contact isn't listed; the call must not create a
        // row for it.
        Assert.Equal("false", harness.Run(PageCall.Of($"setBlink('{"u2"}',true);")));
        Assert.Empty(harness.Page.Contacts.Rows);
    }

    [Fact]
    public void FindContactThenClick_Found_AnswersTrueAndNavigatesAsATap()
    {
        var harness = PageHarness.WithMobilePage();
        // The name holds both characters that could break the message: & would end the parameter
        // in the address, and ; separates the fields.
        harness.Run(PageCall.Of($"createContactListItem('{"Ann & Bo; jr"}','@ann', '{"u1"}', '', 1, 0, false);"));

        Assert.Equal("true", harness.Run(PageCall.Of($"findContactThenClick('{"u1"}')")));
        harness.Page.TapContact("u1");
        harness.Runtime.Pump();

        // The fields are id, name, type, owner and status. The semicolon in the name becomes a
        // comma so that the field count stays right, and the whole list is then escaped, which
        // covers the &. The script call and the tap must send the same text, hence two equal
        // messages.
        var expected = "webbridge://contact_list_clicked?params=" + Uri.EscapeDataString("u1;Ann & Bo, jr;0;false;1");
        Assert.Equal([expected, expected], harness.Messages);
    }

    [Fact]
    public void FindContactThenClick_OwnChannel_ReportsTypeAndOwner()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('News','@news', 'c1', '', 4, 2,true);"));

        harness.Run(PageCall.Of($"findContactThenClick('c1')"));

        // Unescaped this reads c1;News;2;true;4: type 2 and status 4 stand in the opposite order
        // to the call's arguments.
        Assert.Equal("webbridge://contact_list_clicked?params=c1%3BNews%3B2%3Btrue%3B4", Assert.Single(harness.Messages));
    }

    [Fact]
    public void FindContactThenClick_NotFound_AnswersFalseAndSendsNothing()
    {
        var harness = PageHarness.WithMobilePage();

        Assert.Equal("false", harness.Run(PageCall.Of($"findContactThenClick('{"nobody"}')")));
        harness.Page.TapContact("nobody");
        // Pumping first matters here: a message still waiting to be delivered would otherwise go
        // unnoticed.
        harness.Runtime.Pump();

        Assert.Empty(harness.Messages);
    }

    [Fact]
    public void InnerHtmlEmptied_ContactAndSearchListsCleared()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 0, 0, false);"));
        harness.Run(PageCall.Of($"createSearchElement('Bo','@bo','u2','',0,0)"));

        // The lists are emptied separately, and the assignment is recognized both without spaces
        // around the equals sign, as here, and with them, as below.
        harness.Run(PageCall.Of($"searchAllTable.innerHTML='';"));
        Assert.Empty(harness.Page.Search.Rows);
        Assert.Single(harness.Page.Contacts.Rows);

        harness.Run(PageCall.Of($"contactTable.innerHTML = '';"));
        Assert.Empty(harness.Page.Contacts.Rows);
    }

    [Fact]
    public void CreateSearchElement_TappedAndConfirmed_AsksToAddOrSubscribe()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createSearchElement('{"Bo Smith"}','{"#u2"}','{"u2"}','{Picture}',0,0)"));
        // The last argument is the type, and it decides the label: 0 offers "Add", 2 offers
        // "Subscribe".
        harness.Run(PageCall.Of($"createSearchElement('{"Cats & dogs"}','{"@cats"}','{"c7"}','',0,2)"));
        Assert.Equal(
            [new SearchRow("u2", "Bo Smith", "#u2", Picture, 0, 0, "Add"), new SearchRow("c7", "Cats & dogs", "@cats", "", 0, 2, "Subscribe")],
            harness.Page.Search.Rows);

        // A tap only opens a question; nothing is sent until it is confirmed. Each result is
        // therefore confirmed before the next is tapped, and the messages come out in that order.
        harness.Page.TapSearchResult("u2");
        harness.Page.ConfirmDialog();
        harness.Page.TapSearchResult("c7");
        Assert.StartsWith("Subscribe", harness.Page.Dialogs.Top?.Text);
        harness.Page.ConfirmDialog();
        harness.Runtime.Pump();

        Assert.Equal(
            [
                "webbridge://add_to_contact_list?type=0&id=u2&title=Bo%20Smith",
                "webbridge://add_to_contact_list?type=2&id=c7&title=Cats%20%26%20dogs",
            ],
            harness.Messages);
    }

    [Fact]
    public void CreateSearchElement_AlreadyInTheList_OpensItInsteadOfAddingIt()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Cats','@cats', 'c7', '', 0, 2, false);"));
        // The contact is matched by its id, c7, and has to be listed before the search row is made
        // for the label to become "Open".
        harness.Run(PageCall.Of($"createSearchElement('{"Cats"}','{"@cats"}','{"c7"}','',0,2)"));
        Assert.Equal("Open", Assert.Single(harness.Page.Search.Rows).ActionLabel);

        harness.Page.TapSearchResult("c7");
        harness.Runtime.Pump();

        // There is no question this time: the tap sends the same kind of message as a tap in the
        // contact list.
        Assert.Null(harness.Page.Dialogs.Top);
        Assert.Equal(["webbridge://contact_list_clicked?params=c7%3BCats%3B2%3Bfalse%3B0"], harness.Messages);
    }

    [Fact]
    public void SearchHandler_SendsTextAndKind()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Page.SearchFor("cats & co", users: false);
        harness.Runtime.Pump();

        // Text and kind are joined by a semicolon and escaped together, so "cats & co;false"
        // arrives with %26 for the & and %3B for the separator.
        Assert.Equal("webbridge://search_any?params=cats%20%26%20co%3Bfalse", Assert.Single(harness.Messages));
    }

    [Fact]
    public void AcceptAndRejectFriendship_ChangeTheEntrysStatus()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 1, 0, false);"));
        harness.Run(PageCall.Of($"createContactListItem('Bo','@bo', 'u2', '', 0, 0, false);"));

        // Accepting takes status 1 to 0 and rejecting takes 0 to 1, so a rejected contact stays
        // listed as a request. The unknown id must neither fail nor add a row, which the count of
        // 2 confirms.
        harness.Run(PageCall.Of($"AcceptFriendship('{"u1"}')"));
        harness.Run(PageCall.Of($"RejectFriendship('{"u2"}')"));
        harness.Run(PageCall.Of($"AcceptFriendship('{"unknown"}')"));

        Assert.Equal((0, "friend"), (harness.Page.Contacts.Find("u1")!.Status, harness.Page.Contacts.Find("u1")!.StatusLabel));
        Assert.Equal((1, "request"), (harness.Page.Contacts.Find("u2")!.Status, harness.Page.Contacts.Find("u2")!.StatusLabel));
        Assert.Equal(2, harness.Page.Contacts.Rows.Count);
    }
}
