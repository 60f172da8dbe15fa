/*
 * Checks the menus and dialogs of the mobile page and the webbridge messages their buttons send.
 * Rows are created by script calls, a menu is opened through harness.Page, and PressButton picks a
 * button by its label. Dialogs change at once and can be read straight from Page.Dialogs, while
 * the tests pump the runtime before reading Messages. Dialogs.Top must be read again after a press
 * that opens another dialog, since the earlier one is no longer the one in front.
 */
using System.Text;
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class MobilePageMenuTests
{
    /// <summary>
    /// Each row gives status, type, ownership and the labels in display order. For a channel,
    /// ownership separates editing and deleting from leaving, and ghost status offers Subscribe
    /// where unknown status offers Leave channel. A befriended bot gets the same menu as a
    /// befriended user.
    /// </summary>
    public static TheoryData<MainApp.myItemStatus, MainApp.myItemType, bool, string[]> EntryMenus => new()
    {
        { MainApp.myItemStatus.friend, MainApp.myItemType.user, false, ["Profile", "Remove contact", "Cancel"] },
        { MainApp.myItemStatus.visiter, MainApp.myItemType.user, false, ["Profile", "Accept request", "Remove", "Cancel"] },
        { MainApp.myItemStatus.friend, MainApp.myItemType.bot, false, ["Profile", "Remove contact", "Cancel"] },
        { MainApp.myItemStatus.unknown, MainApp.myItemType.channel, true, ["Edit channel", "Delete channel", "Cancel"] },
        { MainApp.myItemStatus.unknown, MainApp.myItemType.channel, false, ["Channel info", "Leave channel", "Cancel"] },
        { MainApp.myItemStatus.ghost, MainApp.myItemType.channel, false, ["Channel info", "Subscribe", "Cancel"] },
    };

    [Theory]
    [MemberData(nameof(EntryMenus))]
    public void EntryMenu_OffersWhatTheEntryAllows(MainApp.myItemStatus status, MainApp.myItemType type, bool owner, string[] choices)
    {
        var harness = PageHarness.WithMobilePage();
        // The enums are cast because the script compares numbers. The owner flag has to arrive as
        // lower-case true or false, since C#'s own True is no JavaScript value.
        harness.Run(PageCall.Of($"createContactListItem('X','@x','e1', '', {(int)status}, {(int)type}, {owner});"));

        harness.Page.OpenEntryMenu("e1");

        var menu = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal((DialogKind.Menu, "X"), (menu.Kind, menu.Title));
        Assert.Equal(choices, menu.Buttons.Select(button => button.Label));
    }

    [Fact]
    public void EntryMenu_LeaveConfirmed_OpensTheEntryThenSendsTheCommand()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Cats','@cats','c1', '', 4, 2, false);"));

        harness.Page.OpenEntryMenu("c1");
        // The press replaces the menu with a question, which is why the next line reads Top again.
        harness.PressButton(harness.Page.Dialogs.Top!, "Leave channel");
        Assert.Equal("Leave the channel Cats?", harness.Page.Dialogs.Top?.Text);
        harness.Page.ConfirmDialog();
        harness.Runtime.Pump();

        // Order matters: leaveChannel carries no id, so the click message before it is what names
        // channel c1.
        Assert.Equal(
            ["webbridge://contact_list_clicked?params=c1%3BCats%3B2%3Bfalse%3B4", "webbridge://context_menu_command?params=leaveChannel"],
            harness.Messages);
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    /// <summary>
    /// These choices send without a question. Ann has status 1 so that her menu offers Accept
    /// request, and Cats is owned so that its menu offers Edit channel. Only the last message is
    /// compared, which allows an earlier one that selects the entry.
    /// </summary>
    [Theory]
    [InlineData("u1", "Profile", "webbridge://open_user_profile?id=u1")]
    [InlineData("u1", "Accept request", "webbridge://context_menu_command?params=addUser")]
    [InlineData("c1", "Edit channel", "webbridge://edit_channel?uuid=c1")]
    public void EntryMenu_Choice_SendsItsCommandAtOnce(string id, string choice, string last)
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann','u1', '', 1, 0, false);"));
        harness.Run(PageCall.Of($"createContactListItem('Cats','@cats','c1', '', 4, 2, true);"));

        harness.Page.OpenEntryMenu(id);
        harness.PressButton(harness.Page.Dialogs.Top!, choice);
        harness.Runtime.Pump();

        Assert.Equal(last, harness.Messages[^1]);
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    /// <summary>
    /// The owner's own profile is requested with nothing after id=, unlike an entry's profile,
    /// which names the entry.
    /// </summary>
    [Theory]
    [InlineData("My profile", "webbridge://open_user_profile?id=")]
    [InlineData("Sign out", "webbridge://log_out")]
    public void OwnerMenu_Choice_SendsItsCommand(string choice, string message)
    {
        var harness = PageHarness.WithMobilePage();

        harness.Page.OpenOwnerMenu();
        harness.PressButton(harness.Page.Dialogs.Top!, choice);
        harness.Runtime.Pump();

        Assert.Equal(message, Assert.Single(harness.Messages));
    }

    [Fact]
    public void OwnerMenu_NewChannel_OpensAnEmptyEditor()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Page.OpenOwnerMenu();
        harness.PressButton(harness.Page.Dialogs.Top!, "New channel");

        // Exactly one open dialog means the menu has closed and the editor has taken its place.
        var editor = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal((DialogKind.ChannelEdit, "New channel"), (editor.Kind, editor.Title));
    }

    /// <summary>
    /// The button on a result skips the question that a tap on the result raises, so no
    /// ConfirmDialog is needed.
    /// </summary>
    [Fact]
    public void SearchResultButton_AddsWithoutAsking()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createSearchElement('{"Cats"}','@cats','c7','',0,2)"));

        harness.Page.PressSearchResultButton("c7");
        harness.Runtime.Pump();

        Assert.Equal("webbridge://add_to_contact_list?type=2&id=c7&title=Cats", Assert.Single(harness.Messages));
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void ProfileDialog_CallMeBack_SendsTheProfilesLoginAndTheNumber()
    {
        var harness = PageHarness.WithMobilePage();
        // The doubled braces are C# interpolation escapes and reach the script as a plain object
        // literal.
        harness.Run(PageCall.Of($"showUserProfileDialog({{title:'Bo',image:'',desc:'',wallet:'',login:'bo',mailo:'hidden',access:false,}})"));

        harness.PressButton(harness.Page.Dialogs.Top!, "Call me back");
        // Pressing the button puts the phone form on top; the number is entered there, not in the
        // profile.
        var form = harness.Page.Dialogs.Top!;
        harness.Page.EditDialogField(form, "phone", " +7 900 ");
        harness.PressButton(form, "Send");
        harness.Runtime.Pump();

        // The number is trimmed at both ends but keeps its inner space. Its + must be sent as %2B,
        // since a bare + can be read as a space.
        Assert.Equal("webbridge://phone_callback?abonent=bo&data=%2B7%20900", Assert.Single(harness.Messages));
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void LinkToken_ShownAsItsAddressWithAButtonThatOpensIt()
    {
        var harness = PageHarness.WithMobilePage();
        // getEscapedURL wraps the encoded address in two WEBLINK words, which the dialog must turn
        // back into a readable address.
        var about = "See " + MainApp.getEscapedURL("https://example.org/?q=a+b~ü");

        harness.Run(PageCall.Of($"getChannelInfo('Cats','cats','{about}','3')"));

        var info = harness.Page.Dialogs.Top!;
        Assert.Equal("See https://example.org/?q=a+b~ü", info.Text);
        harness.PressButton(info, "Open https://example.org/?q=a+b~ü");
        harness.Runtime.Pump();

        // Cuts the token out: 7 is the length of WEBLINK, skipped at the front and dropped at the
        // end.
        var token = about[(about.IndexOf("WEBLINK", StringComparison.Ordinal) + 7)..^7];
        Assert.Equal("webbridge://open_external_link?params=" + Uri.EscapeDataString(token), Assert.Single(harness.Messages));
        // The token is base64 with . for = and , for +, so both are swapped back before decoding.
        Assert.Equal("https://example.org/?q=a+b~ü", Encoding.UTF8.GetString(Convert.FromBase64String(token.Replace('.', '=').Replace(',', '+'))));
    }
}
