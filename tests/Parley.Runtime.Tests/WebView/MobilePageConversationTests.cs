/*
 * Checks the conversation side of the mobile page: choosing a partner, opening and closing the
 * panel, drawing messages, sending text and following links. Most page tests start from
 * WithOpenContact, which adds Bob and taps him, then act through script calls or harness.Page and
 * read the resulting message from harness.Messages. MessageMarkupTests needs no page and checks
 * the parser that splits message markup into text, line breaks and links.
 */
using System.Net;
using System.Text;
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class MobilePageConversationTests
{
    /// <summary>
    /// UTF-8 first, then base64, the form in which the text of a message is handed to
    /// createMessageItemText.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Leaves a partner chosen but the panel still closed. The tap has already put one
    /// contact_list_clicked message into Messages, so callers look at the last message or compare
    /// counts.
    /// </summary>
    private static PageHarness WithOpenContact(int status = 0)
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Bob','@bob', 'u2', 'http://pic/b.jpg', {status}, 0, false);"));
        harness.Page.TapContact("u2");
        harness.Runtime.Pump();
        return harness;
    }

    /// <summary>
    /// The header is filled from the contact row. Status 1 is used because the menu then includes
    /// addUser. The tap only picks the partner and informs the app; the panel stays closed until
    /// openPanel is called.
    /// </summary>
    [Fact]
    public void TapContact_StartsItsConversationWithHeaderAndMenu()
    {
        var harness = WithOpenContact(status: 1);

        var conversation = harness.Page.Conversation;
        Assert.Equal(new ConversationPartner("u2", "Bob", "http://pic/b.jpg", 0, 1, false), conversation.Partner);
        Assert.Equal(["addUser", "clearMessages", "deleteUser"], conversation.Menu.Select(entry => entry.Action));
        Assert.False(conversation.IsOpen);
        Assert.Equal(["webbridge://contact_list_clicked?params=u2%3BBob%3B0%3Bfalse%3B1"], harness.Messages);
    }

    [Fact]
    public void OpenPanel_OpensConversationAndTellsTheApp()
    {
        var harness = WithOpenContact();

        harness.Run(PageCall.Of($"openPanel('right');"));

        Assert.True(harness.Page.Conversation.IsOpen);
        Assert.Equal("webbridge://messenger_dialog_status_visible?params=true", harness.Messages[^1]);

        harness.Page.CloseConversation();
        harness.Runtime.Pump();

        Assert.False(harness.Page.Conversation.IsOpen);
        Assert.Equal("webbridge://messenger_dialog_status_visible?params=false", harness.Messages[^1]);
    }

    /// <summary>
    /// Back peels off one layer per call: the comment thread opened by writePostComments first, the
    /// conversation beneath it second. Closing both at once would fail the check in between.
    /// </summary>
    [Fact]
    public void BackButton_ClosesCommentThreadThenConversation()
    {
        var harness = WithOpenContact();
        harness.Run(PageCall.Of($"openPanel('right');"));
        harness.Run(PageCall.Of($"writePostComments([], 'p1', 0);"));

        Assert.Equal("true", harness.Run(PageCall.Of($"backButtonClicked();")));
        Assert.False(harness.Page.Comments.IsOpen);
        Assert.True(harness.Page.Conversation.IsOpen);

        harness.Run(PageCall.Of($"backButtonClicked();"));
        Assert.False(harness.Page.Conversation.IsOpen);
    }

    [Fact]
    public void CreateMessageItems_DrawnInOrderAndEmptiedWithTheTable()
    {
        var harness = WithOpenContact();
        // Holds what could break a script literal or be taken for HTML: both quotes, a backslash,
        // a closing script tag and an emoji made of several UTF-16 units. Only the <br> may
        // change, into a line break.
        var typed = "Quote ' \" back\\slash<br></script><b>bold</b> 👋🏽";

        harness.Run(PageCall.Of($"createMessageItemDate('{"14 March 26"}');"));
        harness.Run(PageCall.Of($"createMessageItemText('{Base64(typed)}', true, '09:05');"));
        // Text that does not decode as base64 is shown as it came instead of being dropped.
        harness.Run(PageCall.Of($"createMessageItemText('{"not base64 <i>"}', false, '09:06');"));
        harness.Run(PageCall.Of($"createMessageItemImage('{"http://m/a.jpg"}', false, '09:07', '240');"));
        harness.Run(PageCall.Of($"createMessageAudioItem('{"http://m/v.mp3"}', true, '09:08');"));
        harness.Run(PageCall.Of($"scrollViewToEnd();"));

        var items = harness.Page.Conversation.Items;
        Assert.Equal([MessageItemKind.Date, MessageItemKind.Text, MessageItemKind.Text, MessageItemKind.Image, MessageItemKind.Voice], items.Select(item => item.Kind));
        Assert.Equal("14 March 26", items[0].Text);
        Assert.Equal((true, "09:05"), (items[1].FromPartner, items[1].Time));
        Assert.Equal("Quote ' \" back\\slash\n</script><b>bold</b> 👋🏽", MessageMarkup.PlainText(items[1].Segments));
        Assert.Equal("not base64 <i>", items[2].Text);
        Assert.Equal(("http://m/a.jpg", "240", false), (items[3].MediaUrl, items[3].Size, items[3].FromPartner));
        Assert.Equal(1, harness.Page.Conversation.ScrollToEndRequests);

        harness.Run(PageCall.Of($"messengerTable.innerHTML = '';"));

        // Emptying the table removes the items only; the chosen partner stays, so the conversation
        // can be filled again.
        Assert.Empty(harness.Page.Conversation.Items);
        Assert.Equal("u2", harness.Page.Conversation.Partner?.Id);
    }

    [Fact]
    public void SendText_TypedText_TravelsAsBase64OfMarkup()
    {
        var harness = WithOpenContact();

        harness.Page.SendText("Hi; there\r\nsee https://example.org/a?b=1&c=%20 ok");
        harness.Runtime.Pump();

        var message = harness.Messages[^1];
        Assert.StartsWith("webbridge://send_text_message?params=", message, StringComparison.Ordinal);
        // Base64 has no semicolon, so splitting is reliable even though the typed text contains
        // one.
        var parts = WebUtility.UrlDecode(message.Split("params=")[1]).Split(';');
        Assert.Equal("0", parts[1]);
        var markup = Encoding.UTF8.GetString(Convert.FromBase64String(parts[0]));
        var segments = MessageMarkup.Parse(markup);
        // The 17 characters are 9 for "Hi; there", 4 for <br> and 4 for "see ". The \r\n pair must
        // give a single break.
        Assert.Equal("Hi; there<br>see ", markup[..17]);
        // The segments are text, break, text, link, text, so the link is at index 3. Its token is
        // copied from the actual segment and thus not checked here; the address is, including its
        // trailing %20.
        Assert.Equal(new MessageSegment(MessageSegmentKind.Link, "https://example.org/a?b=1&c=%20", segments[3].Token), segments[3]);
        Assert.Equal(" ok", segments[4].Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n\t ")]
    public void SendText_EmptyOrSpaces_SendsNothing(string typed)
    {
        var harness = WithOpenContact();
        // Opening the contact has already sent a message, so the count is compared instead of
        // expecting none.
        var before = harness.Messages.Count;

        harness.Page.SendText(typed);
        harness.Runtime.Pump();

        Assert.Equal(before, harness.Messages.Count);
    }

    /// <summary>
    /// The command carries no contact id; only the earlier contact_list_clicked message names the
    /// partner it concerns.
    /// </summary>
    [Fact]
    public void ConversationMenu_ClearHistory_AsksThenSendsTheCommand()
    {
        var harness = WithOpenContact();

        harness.Page.ChooseConversationMenu("clearMessages");
        harness.Runtime.Pump();
        harness.Page.ConfirmDialog();
        harness.Runtime.Pump();

        Assert.Equal("webbridge://context_menu_command?params=clearMessages", harness.Messages[^1]);
    }

    [Fact]
    public void TapLink_SendsTheTokenToOpen()
    {
        var harness = WithOpenContact();

        harness.Page.TapLink("aHR0cHM6Ly9leGFtcGxlLm9yZw..");
        harness.Runtime.Pump();

        Assert.Equal("webbridge://open_external_link?params=aHR0cHM6Ly9leGFtcGxlLm9yZw..", harness.Messages[^1]);
    }
}

public class MessageMarkupTests
{
    /// <summary>
    /// A link address in base64 with dots in place of the = padding.
    /// </summary>
    private const string ExampleToken = "aHR0cHM6Ly9leGFtcGxlLm9yZw..";

    /// <summary>
    /// Expected values use a short notation: T: for text, B for a break, L: for a link with its
    /// readable address, joined by |. Only &lt;br&gt; and line ends become breaks, and other tags
    /// stay literal text. A link needs a decodable token between two WEBLINK words; with a bad
    /// token or no closing word the input stays text. Empty markup yields no segments.
    /// </summary>
    [Theory]
    [InlineData("a<br>b", "T:a|B|T:b")]
    [InlineData("a\r\nb", "T:a|B|T:b")]
    [InlineData("<b>x</b><script>run()</script>", "T:<b>x</b><script>run()</script>")]
    [InlineData("go WEBLINK" + ExampleToken + "WEBLINK now", "T:go |L:https://example.org|T: now")]
    [InlineData("WEBLINK!!WEBLINK", "T:WEBLINK!!WEBLINK")]
    [InlineData("WEBLINK" + ExampleToken, "T:WEBLINK" + ExampleToken)]
    [InlineData("", "")]
    public void Parse_Markup_TextBreaksAndLinksOnly(string markup, string expected)
    {
        var shown = MessageMarkup.Parse(markup).Select(s => s.Kind switch
        {
            MessageSegmentKind.Text => "T:" + s.Text,
            MessageSegmentKind.LineBreak => "B",
            _ => "L:" + s.Text,
        });

        Assert.Equal(expected, string.Join('|', shown));
    }
}
