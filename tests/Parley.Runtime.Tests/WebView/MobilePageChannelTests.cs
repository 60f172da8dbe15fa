/*
 * Drives the channel features of the mobile page through PageHarness. Run feeds in the script
 * calls the app would make, Page methods and PressButton act as the user, and harness.Messages
 * collects the webbridge URLs the page sends back. Those messages arrive only once Runtime.Pump
 * has run, so each test pumps before it reads them. Results are checked in the messages, the
 * contact rows and the open dialogs.
 */
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class MobilePageChannelTests
{
    [Fact]
    public void CallEditChannel_EditedAndSaved_SendsSaveChannel()
    {
        var harness = PageHarness.WithMobilePage();
        // The description holds a real line break, which must reach the editor field unchanged.
        harness.Run(PageCall.Of($"callEditChannel('{"c1"}','{"News"}','{"news"}','{"line1\nline2"}','{"12"}')"));

        var editor = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal(DialogKind.ChannelEdit, editor.Kind);
        Assert.Equal("line1\nline2", editor.Field("desc")?.Value);
        // The last argument marks the field as not editable, which the attempt to edit it below
        // relies on.
        Assert.Equal(new DialogField("subscriptions", "Subscribers", "12", false), editor.Field("subscriptions"));

        harness.Page.EditDialogField(editor, "title", "Daily news");
        // An edit of a read-only field must be ignored: the value is still 12 at the end, and the
        // saved message has no subscriber count.
        harness.Page.EditDialogField(editor, "subscriptions", "9999");
        harness.PressButton(editor, "Save");
        harness.Runtime.Pump();

        // Values are percent-encoded, so the space becomes %20 and the line break %0A.
        Assert.Equal(
            "webbridge://save_channel?id=c1&title=Daily%20news&desc=line1%0Aline2&pseudo=news",
            Assert.Single(harness.Messages));
        Assert.Equal("12", editor.Field("subscriptions")?.Value);
    }

    [Fact]
    public void ChannelSaved_RenamesEntryAndClosesEditor()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('News','@news', 'c1', '', 4, 2,true);"));
        harness.Run(PageCall.Of($"callEditChannel('c1','News','news','','1')"));

        harness.Run(PageCall.Of($"channelSaved('{"Daily"}','@{"c1"}', '{"c1"}');"));

        Assert.Empty(harness.Page.Dialogs.Open);
        Assert.Equal(("Daily", "@c1"), (harness.Page.Contacts.Rows[0].Name, harness.Page.Contacts.Rows[0].Tag));
    }

    [Fact]
    public void NewChannel_SavedThenCreated_SendsEmptyIdAndAddsOwnChannelAfterUsers()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 0, 0, false);"));
        harness.Page.NewChannel();
        var editor = harness.Page.Dialogs.Top!;
        harness.Page.EditDialogField(editor, "title", "Mine");

        // A new channel has no id yet, so the message carries an empty one; the app supplies "c9"
        // in the channelCreated call that follows.
        harness.PressButton(editor, "Save");
        harness.Runtime.Pump();
        harness.Run(PageCall.Of($"channelCreated('{"Mine"}','@{"c9"}', '{"c9"}');"));
        // Bo is added after the channel but must be listed before it, which shows that users are
        // placed ahead of channels rather than simply appended.
        harness.Run(PageCall.Of($"createContactListItem('Bo','@bo', 'u2', '', 0, 0, false);"));

        Assert.Equal("webbridge://save_channel?id=&title=Mine&desc=&pseudo=", Assert.Single(harness.Messages));
        Assert.Empty(harness.Page.Dialogs.Open);
        Assert.Equal(["u1", "u2", "c9"], harness.Page.Contacts.Rows.Select(row => row.Id));
        // The channelCreated call passes no status, type or ownership, so the page has to fill in
        // 4, 2 and true, the same values the other tests give an own channel.
        Assert.Equal((4, 2, true), (harness.Page.Contacts.Rows[2].Status, harness.Page.Contacts.Rows[2].Type, harness.Page.Contacts.Rows[2].IsOwner));
    }

    [Fact]
    public void ChannelEditor_Delete_ConfirmedSendsRemoveChannel()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"callEditChannel('c1','News','news','','1')"));
        var editor = harness.Page.Dialogs.Top!;

        harness.PressButton(editor, "Delete");
        // Delete only opens a confirmation; the message is sent once that is accepted, and it
        // names no channel.
        harness.Page.ConfirmDialog();
        harness.Runtime.Pump();

        Assert.Equal("webbridge://removeChannel", Assert.Single(harness.Messages));
    }

    [Fact]
    public void ChannelDeleted_RemovesOpenedChannelAndClosesEditor()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('News','@news', 'c1', '', 4, 2,true);"));
        harness.Run(PageCall.Of($"createContactListItem('Other','@o', 'c2', '', 4, 2,false);"));
        // The channelDeleted call carries no id, so the page must know the channel from its own
        // state; opening c1 and its editor sets that up, and c2 must stay.
        harness.Page.TapContact("c1");
        harness.Run(PageCall.Of($"callEditChannel('c1','News','news','','1')"));

        harness.Run(PageCall.Of($"channelDeleted();"));

        Assert.Equal(["c2"], harness.Page.Contacts.Rows.Select(row => row.Id));
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void GetChannelInfo_ShowsReadOnlyInfo()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"getChannelInfo('{"Cats"}','{"cats"}','{"All\nabout cats"}','{"3"}')"));

        var info = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal((DialogKind.ChannelInfo, "Cats", "All\nabout cats"), (info.Kind, info.Title, info.Text));
        // The name goes in as "cats" and is shown with an @ in front.
        Assert.Equal(["@cats", "3"], info.Fields.Select(field => field.Value));
        Assert.All(info.Fields, field => Assert.False(field.Editable));
    }

    [Fact]
    public void GhostChannel_InfoOffersSubscribeAndSubscribedTurnsEntryUnknown()
    {
        var harness = PageHarness.WithMobilePage();
        // The channel has no contact row at this point; preparing it as a ghost is what makes the
        // info dialog offer Subscribe.
        harness.Run(PageCall.Of($"prepareGhostChannel('{"c5"}','{"Cats"}')"));
        harness.Run(PageCall.Of($"getChannelInfo('Cats','cats','','3')"));
        var info = harness.Page.Dialogs.Top!;

        harness.PressButton(info, "Subscribe");
        harness.Runtime.Pump();
        // The row arrives with status 3, and eventSubscribed, which names no channel, must turn it
        // into 4 with an empty label.
        harness.Run(PageCall.Of($"createContactListItem('Cats','@cats', 'c5', '', 3, 2,false);"));
        harness.Run(PageCall.Of($"eventSubscribed();"));

        Assert.Equal("webbridge://context_menu_command?params=subscribe", Assert.Single(harness.Messages));
        Assert.Equal((4, ""), (harness.Page.Contacts.Rows[0].Status, harness.Page.Contacts.Rows[0].StatusLabel));
    }

    [Fact]
    public void EventUnsubscribed_RemovesThatChannel()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Cats','@cats', 'c5', '', 4, 2,false);"));
        harness.Run(PageCall.Of($"createContactListItem('Dogs','@dogs', 'c6', '', 4, 2,false);"));

        // Unlike channelDeleted, this call names its channel, so the row goes without having been
        // opened first.
        harness.Run(PageCall.Of($"eventUnsubscribed('{"c5"}')"));

        Assert.Equal(["c6"], harness.Page.Contacts.Rows.Select(row => row.Id));
    }
}
