/*
 * Drives the conversation commands that the page raises: sending text, opening a contact and
 * clearing messages. Each test raises a webbridge URL and then checks the frames on the fake link,
 * the scripts evaluated on the page, or the active entry. Stored history is written beforehand
 * where a command reads it. The constructor opens the history for the signed-in user and makes u2
 * the active conversation, which the send and clear commands use as their target.
 */
using System.Globalization;
using Parley.Core.History;
using Parley.Core.Tests.Fakes;
using Parley.Core.Tests.ServerMessages;
using static Parley.Core.App.MainApp;

namespace Parley.Core.Tests.PageCommands;

public sealed class ConversationCommandsTests : SignedInTest
{
    public ConversationCommandsTests()
    {
        test.App.XmlClass.XML_InitFile("me");
        test.App.activeButton.uuid = "u2";
    }

    private void Command(string command) => test.Page.RaiseMessage("webbridge://" + command);

    /// <summary>
    /// Parameters are percent-decoded and split at semicolons; the first two parts are used and a
    /// third is ignored. The text part goes into the frame as it arrives, so a%2Bb%2Fc is sent as
    /// a+b/c.
    /// </summary>
    [Theory]
    [InlineData("send_text_message?params=SGk7IHRoZXJl;0", "SGk7IHRoZXJl▬0")]
    [InlineData("send_text_message?params=YQ%3D%3D;0;x", "YQ==▬0")]
    [InlineData("send_text_message?params=a%2Bb%2Fc;7", "a+b/c▬7")]
    public void SendTextMessage_Params_SendsTextFormWithProtocolTime(string command, string dataAndType)
    {
        test.App.activeButton.type = myItemType.bot;

        Command(command);

        Assert.Equal([$"MESSAGE_SEND▬u2▬{dataAndType}▬03/14/2026 15:09:26▬1▬EN▬;"], test.Link.Sent);
        // Sending alone stores nothing, so no conversation exists for u2 yet.
        Assert.Null(test.App.XmlClass.SelectConversation("u2"));
    }

    [Fact]
    public void SendTextMessage_WithoutSeparator_SendsNothing()
    {
        Command("send_text_message?params=abc");

        Assert.Empty(test.Link.Sent);
    }

    [Fact]
    public void SendTextMessage_EnglishAppToRussianApp_ReadsSameDayAndMinute()
    {
        using var english = new TestApp("en-US");
        english.Connected();
        english.App.activeButton.uuid = "ru";
        // Frames sent while connecting are dropped, since Single below accepts exactly one.
        english.Link.Sent.Clear();

        english.Page.RaiseMessage("webbridge://send_text_message?params=aGk%3D;0");

        // Field 4 is the time, after the command, recipient, text and type. It must not depend on
        // the sender's en-US culture, or the Russian reader could swap day and month.
        var sentAt = english.Link.Sent.Single().Split('▬')[4];
        var russian = new MessageTimes(CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("ru-RU"));
        Assert.True(russian.TryParseProtocol(sentAt, out var read));
        Assert.Equal(("14 марта 26", "15:09"), (russian.DayText(read), russian.ClockText(read)));
    }

    /// <summary>
    /// The parts are uuid, title, type, owner flag and status, in that order; a sixth is ignored.
    /// The entry is set before drawing, because the history to draw is chosen by its uuid.
    /// </summary>
    [Fact]
    public void ContactListClicked_Params_SetsEntryThenDrawsIt()
    {
        test.App.XmlClass.XML_MessengerWrite("u1", "u1", "hi", "0", "03/14/2026 10:00:00", "");

        Command("contact_list_clicked?params=u1;Title1;0;false;0;extra");

        var entry = test.App.activeButton;
        Assert.Equal(("u1", "Title1", myItemType.user, false, myItemStatus.friend), (entry.uuid, entry.title, entry.type, entry.isOwner, entry.status));
        Assert.Equal(["createMessageItemDate('14 March 26');", "createMessageItemText('hi', true, '10:00');", "setBlink('u1',false);"], test.Page.Evaluated);
    }

    /// <summary>
    /// Type 2 is a channel: its posts are requested from the server and nothing is drawn yet. The
    /// owner flag is read in any letter case.
    /// </summary>
    [Fact]
    public void ContactListClicked_Channel_AsksForPostsOnly()
    {
        Command("contact_list_clicked?params=c1;Cats;2;TRUE;4");

        Assert.Equal(["GET_POSTS▬c1▬0"], test.Link.Sent);
        Assert.True(test.App.activeButton.isOwner);
        Assert.Empty(test.Page.Evaluated);
    }

    /// <summary>
    /// Fields are assigned in order, so uuid and title have already changed when the type x fails
    /// to parse. No drawing or request follows.
    /// </summary>
    [Fact]
    public void ContactListClicked_TypeDoesNotParse_SetsFirstFieldsAndOpensNothing()
    {
        Command("contact_list_clicked?params=u7;Seven;x;false;0");

        Assert.Equal(("u7", "Seven"), (test.App.activeButton.uuid, test.App.activeButton.title));
        Assert.Empty(test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// The list takes media rows of both senders in stored order, keeps each path's own slashes and
    /// ends each path with a semicolon. The text row and the u3 row are left out.
    /// </summary>
    [Fact]
    public void ClearMessages_ListsMediaOfThisConversationOnly()
    {
        test.App.XmlClass.XML_MessengerWrite("u2", "u2", "hi", "0", "t", "");
        test.App.XmlClass.XML_MessengerWrite("u2", "me", @"media\u2\a.jpg", "1", "t", "200");
        test.App.XmlClass.XML_MessengerWrite("u3", "u3", "media/u3/b.mp3", "2", "t", "");
        test.App.XmlClass.XML_MessengerWrite("u2", "u2", "media/u2/c.mp3", "2", "t", "");

        Command("context_menu_command?params=clearMessages");

        Assert.Equal([@"CLEAR_MESSAGES_RES▬u2▬media\u2\a.jpg;media/u2/c.mp3;"], test.Link.Sent);
        // The command only sends the list; the stored conversation is still there afterwards.
        Assert.NotNull(test.App.XmlClass.SelectConversation("u2"));
    }

    /// <summary>
    /// A stored conversation without media still sends the frame with an empty list, while a
    /// missing conversation sends none, shown here by a null frame.
    /// </summary>
    [Theory]
    [InlineData(true, "CLEAR_MESSAGES_RES▬u2▬")]
    [InlineData(false, null)]
    public void ClearMessages_TextOnlyOrNothingStored_SendsEmptyListOrNothing(bool stored, string? frame)
    {
        if (stored)
        {
            test.App.XmlClass.XML_MessengerWrite("u2", "u2", "hi", "0", "t", "");
        }

        Command("context_menu_command?params=clearMessages");

        Assert.Equal(frame is null ? [] : [frame], test.Link.Sent);
    }
}
