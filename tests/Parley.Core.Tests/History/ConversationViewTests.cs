/*
 * Checks what opening a conversation sends to the page and the server. Each test stores records in
 * the history, opens a contact through the active button and compares the exact script calls.
 * Later calls wait on earlier ones, so a test answers with Complete to let the next step run. The
 * exact lists rely on Sent and Evaluated being empty when a test begins.
 */
using Parley.Core.Tests.ServerMessages;
using static Parley.Core.App.MainApp;

namespace Parley.Core.Tests.History;

public sealed class ConversationViewTests : SignedInTest
{
    private const string Offer = "ConfirmationBox('EXTERNAL DATA AVAILABLE \\n ADD IT?',true).then(()=>{location.href='webbridge://send_external_data';})";

    /// <summary>
    /// The history must be open before Store can add to it. The account "me" is also the owner
    /// whose records are drawn with false as their side flag.
    /// </summary>
    public ConversationViewTests() => test.App.XmlClass.XML_InitFile("me");

    /// <summary>
    /// The click takes no arguments: it reads the contact from the active button, so both fields
    /// must be set first.
    /// </summary>
    private void Open(string uuid, myItemType type = myItemType.user)
    {
        test.App.activeButton.uuid = uuid;
        test.App.activeButton.type = type;
        test.App.ContactListClicked();
    }

    /// <summary>
    /// Always writes to conversation "u2". Time comes before type here, unlike in
    /// XML_MessengerWrite.
    /// </summary>
    private void Store(string owner, string data, string time, string type = "0", string size = "") =>
        test.App.XmlClass.XML_MessengerWrite("u2", owner, data, type, time, size);

    [Fact]
    public void ContactListClicked_Channel_OnlyAsksForPosts()
    {
        Open("c1", myItemType.channel);

        Assert.Equal(["GET_POSTS▬c1▬0"], test.Link.Sent);
        Assert.Empty(test.Page.Evaluated);
    }

    [Fact]
    public void ContactListClicked_StoredConversation_DrawsRecordsWithSeparatorsThenChains()
    {
        // The mark already stands on the first record's day, yet a separator for 13 March is
        // expected: a mark left from before must not suppress it.
        test.App.MessageDate = new DateTime(2026, 3, 13);
        Store("u2", "it's", "03/13/2026 09:05:00");
        Store("me", @"media\2026\a.jpg", "03/13/2026 23:59:59", type: "1", size: "240");
        // Type 4 has no drawing call, so this record leaves no trace in the expected list.
        Store("u2", "odd", "03/13/2026 10:00:00", type: "4");
        Store("me", "next day", "03/14/2026 00:00:01");

        Open("u2");

        Assert.Equal(
        [
            "createMessageItemDate('13 March 26');",
            "createMessageItemText('it\\'s', true, '09:05');",
            "createMessageItemImage('https://web.test/media/2026/a.jpg?session=abcd1234', false, '23:59', '240');",
            "createMessageItemDate('14 March 26');",
            "createMessageItemText('next day', false, '00:00');",
            "setBlink('u2',false);",
        ], test.Page.Evaluated);

        // The panel opens only after the page has answered true. The second answer is where an
        // offer of shared data would follow; the count staying at 6 + 1 = 7 shows that none does.
        test.Page.Complete("true");
        Assert.Equal("openPanel('right');", test.Page.Evaluated[^1]);
        test.Page.Complete("true");
        Assert.Equal(7, test.Page.Evaluated.Count);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// The offer needs both a contact of type user and non-empty shared data; each of the other
    /// rows lacks one of the two.
    /// </summary>
    [Theory]
    [InlineData(myItemType.user, "", false)]
    [InlineData(myItemType.user, "shared text", true)]
    [InlineData(myItemType.bot, "shared text", false)]
    public void ContactListClicked_NothingStored_ClearsMarkOpensPanelAndOffersSharedToUsers(myItemType type, string shared, bool offered)
    {
        test.App.ExternalShared.data = shared;
        test.App.MessageDate = new DateTime(2026, 3, 14);

        Open("u9", type);
        test.Page.Complete("true");
        test.Page.Complete("true");

        string[] expected = offered ? ["setBlink('u9',false);", "openPanel('right');", Offer] : ["setBlink('u9',false);", "openPanel('right');"];
        Assert.Equal(expected, test.Page.Evaluated);
        // With no records to draw, the date mark keeps its value.
        Assert.Equal(new DateTime(2026, 3, 14), test.App.MessageDate);
    }

    [Fact]
    public void ContactListClicked_BadRecords_AreSkippedWithLogAndPanelStillOpens()
    {
        Store("u2", "first", "03/14/2026 08:00:00");
        Store("u2", "bad time", "not a time");
        var broken = test.App.XmlClass.SelectConversation("u2")!;
        // Built by hand because XML_MessengerWrite adds a type element to its records. It is
        // appended third, and the log counts records from 1.
        var noType = test.App.XmlClass.XML_Messenger_Manager.CreateElement("record");
        noType.InnerXml = "<time>03/14/2026 09:00:00</time><owner>u2</owner><data size=\"\">lost</data>";
        broken.AppendChild(noType);
        // A good record after the bad ones proves that drawing goes on past them.
        test.App.XmlClass.XML_MessengerWrite("u2", "u2", "last", "0", "03/14/2026 10:00:00", "");

        Open("u2");
        test.Page.Complete("true");

        Assert.Equal(
        [
            "createMessageItemDate('14 March 26');",
            "createMessageItemText('first', true, '08:00');",
            "createMessageItemText('last', true, '10:00');",
            "setBlink('u2',false);",
            "openPanel('right');",
        ], test.Page.Evaluated);
        Assert.Contains(test.Engine.Logs, line => line.Contains("record 2 skipped", StringComparison.Ordinal));
        Assert.Contains(test.Engine.Logs, line => line.Contains("record 3 skipped: no element \"type\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ContactListClicked_HistoryWrittenInUserCulture_IsStillRead()
    {
        using var russian = new Fakes.TestApp("ru-RU");
        russian.Started();
        // This app is started but not signed in, so the owner id is set directly.
        russian.App.strOwnerUUID = "me";
        russian.App.XmlClass.XML_InitFile("me");
        // The invariant culture reads the month first and there is no month 14, so this time can
        // only be read with the user's culture.
        russian.App.XmlClass.XML_MessengerWrite("u2", "u2", "привет", "0", "14.03.2026 15:00:00", "");
        russian.App.activeButton.uuid = "u2";

        russian.App.ContactListClicked();

        Assert.Equal(["createMessageItemDate('14 марта 26');", "createMessageItemText('привет', true, '15:00');"], russian.Page.Evaluated.Take(2));
    }

    [Fact]
    public void UpdateCurrentDateString_SameDayTwice_DrawsOneSeparator()
    {
        // The first call moves the mark to the parsed day; the second finds the same day and draws
        // nothing.
        test.App.UpdateCurrentDateString("14 March 26");
        test.App.UpdateCurrentDateString("14 March 26");

        Assert.Equal(["createMessageItemDate('14 March 26');"], test.Page.Evaluated);
        Assert.Equal(new DateTime(2026, 3, 14), test.App.MessageDate);
    }
}
