/*
 * Maps page commands to the exact frames they put on the link, and checks that bad arguments are
 * abandoned with one log line. The constructor makes channel c1, titled Cats, the active entry,
 * and commands without an id of their own act on it. Other tests cover the two commands that set a
 * flag or open the browser instead of sending.
 */
using Parley.Core.App;
using Parley.Core.Tests.ServerMessages;

namespace Parley.Core.Tests.PageCommands;

public sealed class PageCommandFramesTests : SignedInTest
{
    public PageCommandFramesTests()
    {
        test.App.activeButton.uuid = "c1";
        test.App.activeButton.title = "Cats";
        test.App.activeButton.type = MainApp.myItemType.channel;
    }

    /// <summary>
    /// Some arguments choose the frame. Contact type 2 subscribes while 0 and 1 add a friend, a
    /// search flag of true looks for users and false for channels, and an empty channel id creates
    /// instead of saves. An empty profile id falls back to the signed-in user. Query decoding turns
    /// a plus into a space, which suits the description but not the image, so the image gets its
    /// plus back and its colon becomes an equals sign: ab+cd%3A is sent as ab+cd=.
    /// </summary>
    public static TheoryData<string, string> Frames => new()
    {
        { "context_menu_command?params=deleteUser", "DELETE_FRIEND▬c1▬0" },
        { "context_menu_command?params=removeChannel", "DELETE_CHANNEL▬c1" },
        { "context_menu_command?params=leaveChannel", "UNSUBSCRIBE▬c1" },
        { "context_menu_command?params=addUser", "ACCEPT_FRIEND_REQUEST▬c1" },
        { "context_menu_command?params=subscribe", "SUBSCRIBE▬c1▬Cats" },
        { "add_to_contact_list?type=1&id=b1&title=Bot", "ADD_FRIEND▬b1▬Bot" },
        { "add_to_contact_list?type=0&id=u2&title=Bob%20B", "ADD_FRIEND▬u2▬Bob B" },
        { "add_to_contact_list?type=2&id=c2&title=Dogs", "SUBSCRIBE▬c2▬Dogs" },
        { "open_user_profile?id=", "GET_USER_DATA▬me" },
        { "open_user_profile?id=u2", "GET_USER_DATA▬u2" },
        { "save_owner_profile?image64=ab+cd%3A&title=Ann&desc=Hi+there&login=ann", "SET_OWN_DATA▬Ann▬ab+cd=▬Hi there▬ann" },
        { "save_owner_profile?image64=&title=Ann&desc=&login=ann", "SET_OWN_DATA▬Ann▬▬▬ann" },
        { "search_any?params=cats;true", "SEARCH_USER▬cats" },
        { "search_any?params=cats;False;x", "SEARCH_CHANNEL▬cats" },
        { "phone_callback?abonent=u2&data=%2B7%20900", "PHONE_CALLBACK▬u2▬+7 900" },
        { "save_channel?id=&title=Cats&desc=About&pseudo=cats", "CREATE_CHANNEL▬Cats▬About▬cats" },
        { "save_channel?id=c1&title=Cats&desc=&pseudo=cats", "SAVE_CHANNEL▬c1▬Cats▬▬cats" },
        { "edit_channel?uuid=c9", "GET_CHANNEL_INFO▬c9" },
        { "removeChannel", "DELETE_CHANNEL▬c1" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void SelectReceivedCommand_Command_SendsItsFrame(string command, string frame)
    {
        test.Page.RaiseMessage("webbridge://" + command);

        Assert.Equal([frame], test.Link.Sent);
    }

    /// <summary>
    /// An argument that is absent fails, although an empty one is accepted, as the empty desc in
    /// the frames above shows. The title A%E2%96%ACB decodes to text containing the field
    /// separator, which would add a field to the frame, so the command is abandoned.
    /// </summary>
    [Theory]
    [InlineData("search_any?params=cats")]
    [InlineData("search_any?params=cats;maybe")]
    [InlineData("add_to_contact_list?type=x&id=u2&title=Bob")]
    [InlineData("add_to_contact_list?id=u2&title=Bob")]
    [InlineData("save_channel?id=&title=Cats&pseudo=cats")]
    [InlineData("save_channel?id=&title=A%E2%96%ACB&desc=&pseudo=cats")]
    [InlineData("context_menu_command")]
    [InlineData("messenger_dialog_status_visible?params=yes")]
    [InlineData("open_external_link?params=%21%21")]
    [InlineData("phone_callback?abonent=u2")]
    public void SelectReceivedCommand_BadArguments_SendsNothingAndLogsOneLine(string command)
    {
        test.Engine.Logs.Clear();

        test.Page.RaiseMessage("webbridge://" + command);

        Assert.Empty(test.Link.Sent);
        Assert.Empty(test.Page.OpenedInBrowser);
        Assert.Contains("abandoned", Assert.Single(test.Engine.Logs));
    }

    /// <summary>
    /// These commands are recognised but have no effect, so unlike bad arguments they leave no log
    /// line. Context menu values are matched with their letter case.
    /// </summary>
    [Theory]
    [InlineData("context_menu_command?params=DeleteUser")]
    [InlineData("emoji_show_container")]
    public void SelectReceivedCommand_NothingToDo_SendsAndLogsNothing(string command)
    {
        test.Engine.Logs.Clear();

        test.Page.RaiseMessage("webbridge://" + command);

        Assert.Empty(test.Link.Sent);
        Assert.Empty(test.Engine.Logs);
    }

    [Fact]
    public void MessengerDialogStatusVisible_AnyCase_SetsTheFlag()
    {
        test.Page.RaiseMessage("webbridge://messenger_dialog_status_visible?params=%20TRUE%20");
        Assert.True(test.App.messengerDialogStatusVisible);

        // Sending false after true shows that the flag is also cleared, not only set.
        test.Page.RaiseMessage("webbridge://messenger_dialog_status_visible?params=false");
        Assert.False(test.App.messengerDialogStatusVisible);
    }

    [Fact]
    public void OpenExternalLink_LinkToken_OpensTheAddress()
    {
        // The token comes from the app's own escaping, without its WEBLINK marker, so the test
        // covers the round trip. It is escaped once more below because query decoding could
        // otherwise alter its characters.
        var token = MainApp.getEscapedURL("https://example.org/a?b=c&d=é~~>").Replace("WEBLINK", "");

        test.Page.RaiseMessage("webbridge://open_external_link?params=" + Uri.EscapeDataString(token));

        Assert.Equal(["https://example.org/a?b=c&d=é~~>"], test.Page.OpenedInBrowser);
    }
}
