/*
 * Feeds MESSAGE_GET and CLEAR_MESSAGES_RES frames to a signed-in app and checks what reaches the
 * history, the page and the desktop alerts. The constructor opens the history of "me" and makes u2
 * the current conversation, so frames for u3 concern another one. MessageGet builds a frame,
 * test.Receive hands it over, Stored reads the history back, and test.Page.Evaluated holds the
 * scripts in the order they ran. Where the app waits for a page result, test.Page.Complete has to
 * supply it before the follow-up script appears.
 */
using System.Xml;

namespace Parley.Core.Tests.ServerMessages;

public sealed class DirectMessagesTests : SignedInTest
{
    /// <summary>
    /// Stored records keep this text unchanged. The item calls below expect 15:09 although this
    /// says 15:00, so the drawn time is not simply copied from here.
    /// </summary>
    private const string SentAt = "03/14/2026 15:00:00";

    public DirectMessagesTests()
    {
        // The history has to be open before a frame arrives, because Stored and the handlers both
        // go through it.
        test.App.XmlClass.XML_InitFile("me");
        test.App.activeButton.uuid = "u2";
    }

    /// <summary>
    /// The field order is partner, data, name, type, time, author, size. The default size ";" has
    /// the separator but two empty halves, and it is stored as "". A name of "server" stands for
    /// the user's own message, which is drawn with false instead of true.
    /// </summary>
    private static string MessageGet(string data, string name = "Bob", string type = "0", string size = ";", string partner = "u2", string author = "u2") =>
        $"MESSAGE_GET▬{partner}▬{data}▬{name}▬{type}▬{SentAt}▬{author}▬{size}";

    /// <summary>
    /// A conversation that has no element yet gives an empty list, so Assert.Empty covers "never
    /// stored" as well as "cleared". The size is an attribute of the data element, not an element
    /// of its own.
    /// </summary>
    private List<(string Time, string Owner, string Data, string Size, string Type)> Stored(string conversation) =>
        test.App.XmlClass.SelectConversation(conversation)?.ChildNodes.Cast<XmlElement>()
            .Select(r => (r["time"]!.InnerText, r["owner"]!.InnerText, r["data"]!.InnerText, r["data"]!.GetAttribute("size"), r["type"]!.InnerText))
            .ToList() ?? [];

    /// <summary>
    /// The Evaluating callback samples the history while scripts run; a count of 1 each time proves
    /// the message was stored before anything was drawn. The waiting dialog closes only once the
    /// scroll call completes, and a "null" result is enough for that.
    /// </summary>
    [Fact]
    public void MessageGet_OpenVisibleConversation_StoresBeforeDrawingThenScrollsAndClosesWaiting()
    {
        test.App.messengerDialogStatusVisible = true;
        var storedWhenDrawn = new List<int>();
        test.Page.Evaluating = _ => storedWhenDrawn.Add(Stored("u2").Count);

        test.Receive(MessageGet("hello"));

        Assert.Equal([(SentAt, "u2", "hello", "", "0")], Stored("u2"));
        Assert.Equal(["createMessageItemDate('14 March 26');", "createMessageItemText('hello', true, '15:09');", "scrollViewToEnd();"], test.Page.Evaluated);
        Assert.All(storedWhenDrawn, count => Assert.Equal(1, count));
        Assert.Equal(new DateTime(2026, 3, 14), test.App.MessageDate);

        test.Page.Complete("null");

        Assert.Equal("closeDialog(dialogWaiting)", test.Page.Evaluated[^1]);
    }

    /// <summary>
    /// MessageDate is preset to the message's day, so no date separator precedes the item. The
    /// height is the second part of the size: "300;180;x" gives '180'. Backslashes turn into
    /// slashes in the URL, while the history keeps the data as received. Type 4 is stored and
    /// scrolled to but draws no item.
    /// </summary>
    [Theory]
    [InlineData("server", "0", "hi", ";", "createMessageItemText('hi', false, '15:09');")]
    [InlineData("Bob", "1", @"media\2026\a.jpg", "300;240", "createMessageItemImage('https://web.test/media/2026/a.jpg?session=abcd1234', true, '15:09', '240');")]
    [InlineData("Bob", "2", @"media\v.mp3", "0;0", "createMessageAudioItem('https://web.test/media/v.mp3?session=abcd1234', true, '15:09');")]
    [InlineData("server", "3", "media/c.mp4", "300;180;x", "createMessageVideoItem('https://web.test/media/c.mp4?session=abcd1234', false, '15:09', '180');")]
    [InlineData("Bob", "5", "media/s.tgs", ";", "createMessageItemTGS('https://web.test/media/s.tgs?session=abcd1234', true, '15:09');")]
    [InlineData("Bob", "4", "x", ";", null)]
    public void MessageGet_ItemByType_DrawsItsCallOrNone(string name, string type, string data, string size, string? item)
    {
        test.App.messengerDialogStatusVisible = true;
        test.App.MessageDate = new DateTime(2026, 3, 14);

        test.Receive(MessageGet(data, name, type, size));

        Assert.Equal(item is null ? ["scrollViewToEnd();"] : [item, "scrollViewToEnd();"], test.Page.Evaluated);
        Assert.Equal(data, Stored("u2")[0].Data);
    }

    /// <summary>
    /// The "true" completion says the contact list has an entry for u3, so marking it is all that
    /// happens.
    /// </summary>
    [Fact]
    public void MessageGet_OtherConversationWithEntry_OnlyMarksIt()
    {
        test.Receive(MessageGet("hi", partner: "u3", author: "u3"));
        test.Page.Complete("true");

        Assert.Equal(["setBlink('u3',true);"], test.Page.Evaluated);
        Assert.Single(Stored("u3"));
    }

    /// <summary>
    /// A "false" completion means no entry was found to mark, so one is created from the frame's
    /// name, with its apostrophe escaped for the script.
    /// </summary>
    [Fact]
    public void MessageGet_SenderWithoutEntry_GetsGhostEntry()
    {
        test.Receive(MessageGet("hi", name: "Cy O'Neil", partner: "u3", author: "u3"));
        test.Page.Complete("false");

        Assert.Equal($"createContactListItem('Cy O\\'Neil','', 'u3', '{Picture("u3")}', 3, 0, false,true);", test.Page.Evaluated[^1]);
    }

    /// <summary>
    /// For the current conversation the result of setBlink is not awaited, hence no pending
    /// completion.
    /// </summary>
    [Fact]
    public void MessageGet_CurrentConversationPanelHidden_StoresAndMarksWithoutWaiting()
    {
        test.Receive(MessageGet("hi"));

        Assert.Equal(["setBlink('u2',true);"], test.Page.Evaluated);
        Assert.Equal(0, test.Page.PendingCompletions);
        Assert.Single(Stored("u2"));
    }

    /// <summary>
    /// The first frame lacks the size field; the second has a size without ";". Both must be
    /// refused before the history is written, not just before drawing.
    /// </summary>
    [Theory]
    [InlineData("MESSAGE_GET▬u2▬hi▬Bob▬0▬t▬u2")]
    [InlineData("MESSAGE_GET▬u2▬hi▬Bob▬0▬t▬u2▬300")]
    public void MessageGet_Malformed_NothingStoredOrDrawn(string frame)
    {
        test.App.messengerDialogStatusVisible = true;

        test.Receive(frame);

        Assert.Empty(Stored("u2"));
        Assert.Empty(test.Page.Evaluated);
        Assert.StartsWith("Frame MESSAGE_GET abandoned", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a conversation in the frame, the current one (u2) is cleared. MessageDate goes back
    /// to MinValue along with the panel, so the next message draws its date separator again.
    /// </summary>
    [Fact]
    public void ClearMessagesRes_OpenConversation_LeavesHistoryAndPage()
    {
        test.App.XmlClass.XML_MessengerWrite("u2", "u2", "a", "0", SentAt, "");
        test.App.XmlClass.XML_MessengerWrite("u3", "u3", "b", "0", SentAt, "");
        test.App.MessageDate = new DateTime(2026, 3, 14);

        test.Receive("CLEAR_MESSAGES_RES");

        Assert.Empty(Stored("u2"));
        Assert.Single(Stored("u3"));
        Assert.Equal(DateTime.MinValue, test.App.MessageDate);
        Assert.Equal(["messengerTable.innerHTML = '';"], test.Page.Evaluated);
    }

    [Fact]
    public void ClearMessagesRes_NothingStored_StillEmptiesPanel()
    {
        test.App.MessageDate = new DateTime(2026, 3, 14);

        test.Receive("CLEAR_MESSAGES_RES");

        Assert.Equal(DateTime.MinValue, test.App.MessageDate);
        Assert.Equal(["messengerTable.innerHTML = '';"], test.Page.Evaluated);
    }

    /// <summary>
    /// u3 is not on screen, so only its history goes and the page gets no script.
    /// </summary>
    [Fact]
    public void ClearMessagesRes_NamingAnotherConversation_ClearsThatOneOnly()
    {
        test.App.XmlClass.XML_MessengerWrite("u2", "u2", "a", "0", SentAt, "");
        test.App.XmlClass.XML_MessengerWrite("u3", "u3", "b", "0", SentAt, "");

        test.Receive("CLEAR_MESSAGES_RES▬u3");

        Assert.Empty(Stored("u3"));
        Assert.Single(Stored("u2"));
        Assert.Empty(test.Page.Evaluated);
    }

    /// <summary>
    /// The user's own copy raises no alert. The "later" frame keeps the default author u2 but names
    /// partner u3, and both the alert and its picture follow the partner. The last word mirrors
    /// messengerDialogStatusVisible.
    /// </summary>
    [Fact]
    public void MessageGet_PartnersMessagesAreToldToTheDesktopWithTheSendersPicture_TheOwnCopyIsNot()
    {
        test.Receive(MessageGet("hello"), MessageGet("mine", name: "server", author: "me"), MessageGet("later", partner: "u3", name: "Cy"));
        test.App.messengerDialogStatusVisible = true;
        test.Receive(MessageGet("open"));

        Assert.Equal(["u2 Bob 0 hello hidden", "u3 Cy 0 later hidden", "u2 Bob 0 open shown"], test.Alerts.Told);
        Assert.Equal([Picture("u2"), Picture("u3"), Picture("u2")], test.Alerts.PictureUrls);
    }
}
