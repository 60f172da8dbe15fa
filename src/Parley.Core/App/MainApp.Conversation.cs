using System.Globalization;
using System.Text;
using System.Xml;
using Parley.Core.History;
using Parley.Core.PageCommands;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>
/// Direct conversations: opening an entry draws its stored conversation, live messages are stored
/// and drawn or signalled, and a cleared conversation leaves the history and the page.
/// </summary>
public sealed partial class MainApp
{
    private const string OwnCopyName = "server";

    /// <summary>The time texts of messages: protocol culture on the wire, the user's on the page.</summary>
    public MessageTimes Times { get; }

    /// <summary>
    /// Opens <see cref="activeButton"/>: a channel asks for its posts; a user or a bot gets its stored
    /// conversation drawn, its mark cleared and the panel opened, in that order, and a user is then
    /// offered pending shared content. A record that cannot be drawn is skipped with a log line.
    /// </summary>
    public void ContactListClicked()
    {
        if (activeButton.type == myItemType.channel)
        {
            SendDataToServer(Frame.Join("GET_POSTS", activeButton.uuid, "0"));
            return;
        }

        xn = XmlClass.SelectConversation(activeButton.uuid);
        if (xn is not null)
        {
            MessageDate = DateTime.MinValue;
            DrawStoredConversation(xn);
        }

        PageThen($"setBlink('{activeButton.uuid}',false);", () =>
            PageThen($"openPanel('right');", () =>
            {
                if (activeButton.type == myItemType.user && ExternalShared.data.Length > 0)
                {
                    OfferExternalShared();
                }
            }));
    }

    /// <summary>Draws a date separator when <paramref name="cDate"/> names another day than the last one drawn.</summary>
    /// <exception cref="FormatException">The text is no day text.</exception>
    public void UpdateCurrentDateString(string cDate)
    {
        var day = Times.ParseDay(cDate);
        if (day != MessageDate)
        {
            MessageDate = day;
            Page($"createMessageItemDate('{cDate}');");
        }
    }

    /// <summary>Stores one live message, then draws it into the open conversation or marks its sender.</summary>
    private void OnMessageGet(FrameContext frame)
    {
        var partner = frame.Field(1);
        var data = frame.Field(2);
        var name = frame.Field(3);
        var type = frame.Field(4);
        var size = StoredSize(frame.Field(7));
        XmlClass.XML_MessengerWrite(partner, frame.Field(6), data, type, frame.Field(5), size);
        if (name != OwnCopyName)
        {
            platform.Alerts.MessageArrived(partner, name, UserPictureUrl(partner), type, data, shown: partner == activeButton.uuid && messengerDialogStatusVisible);
        }

        if (partner != activeButton.uuid)
        {
            PageThen($"setBlink('{partner}',true);", (bool marked) =>
            {
                if (!marked)
                {
                    Page($"createContactListItem('{name}','', '{partner}', '{UserPictureUrl(partner)}', {(int)myItemStatus.ghost}, {(int)myItemType.user}, false,true);");
                }
            });
        }
        else if (messengerDialogStatusVisible)
        {
            var now = platform.Time.GetLocalNow().DateTime;
            UpdateCurrentDateString(Times.DayText(now));
            DrawMessageItem(type, data, partnerMessage: name != OwnCopyName, Times.ClockText(now), size);
            PageThen($"scrollViewToEnd();", () => Page($"closeDialog(dialogWaiting)"));
        }
        else
        {
            Page($"setBlink('{partner}',true);");
        }
    }

    /// <summary>
    /// The server cleared a conversation: it leaves the history and, when it is the open one, the page.
    /// The reply names the conversation; one that names none means the open conversation.
    /// </summary>
    private void OnClearMessagesRes(FrameContext frame)
    {
        var cleared = frame.data.Length > 1 && frame.data[1].Length > 0 ? frame.data[1] : activeButton.uuid;
        XmlClass.XML_MesengerDeleteChat(cleared);
        if (cleared != activeButton.uuid)
        {
            return;
        }

        MessageDate = DateTime.MinValue;
        Page($"messengerTable.innerHTML = '';");
    }

    /// <summary>
    /// "params" is the message data and its type, separated by ";"; the page sends a typed text as the
    /// base64 of its UTF-8 bytes, so a ";" of the text cannot cut it. The history is not written here:
    /// the server's copy of the message does that.
    /// </summary>
    private void SendTextMessage(PageCommand command)
    {
        var parts = command.Params(2);
        var sentAt = Times.ProtocolText(platform.Time.GetLocalNow().DateTime);
        var kind = ((int)activeButton.type).ToString(CultureInfo.InvariantCulture);
        SendDataToServer(Frame.Join("MESSAGE_SEND", activeButton.uuid, parts[0], parts[1], sentAt, kind, "EN", ";"));
    }

    /// <summary>"params" is uuid;title;type;isOwner;status of the tapped entry, set in that order before it opens.</summary>
    private void ContactListClickedCommand(PageCommand command)
    {
        var parts = command.Params(5);
        activeButton.uuid = parts[0];
        activeButton.title = parts[1];
        activeButton.type = (myItemType)PageCommand.ReadInteger(parts[2]);
        activeButton.isOwner = PageCommand.ReadBoolean(parts[3]);
        activeButton.status = (myItemStatus)PageCommand.ReadInteger(parts[4]);
        ContactListClicked();
    }

    /// <summary>
    /// Asks the server to clear the open conversation, naming its media files so they go too; the
    /// history and the page change only with the server's reply. Nothing is sent for a conversation
    /// that has no stored messages.
    /// </summary>
    private void ClearMessages()
    {
        xn = XmlClass.SelectConversation(activeButton.uuid);
        if (xn is null)
        {
            return;
        }

        var media = new StringBuilder();
        foreach (XmlNode record in xn.ChildNodes)
        {
            if (record["type"]?.InnerText is { } type && type != "0")
            {
                media.Append(record["data"]?.InnerText).Append(';');
            }
        }

        SendDataToServer(Frame.Join("CLEAR_MESSAGES_RES", activeButton.uuid, media.ToString()));
    }

    private void DrawStoredConversation(XmlNode conversation)
    {
        var position = 0;
        foreach (XmlNode node in conversation.ChildNodes)
        {
            position++;
            if (node is not XmlElement { Name: "record" } record)
            {
                continue;
            }

            try
            {
                DrawStoredRecord(record);
            }
            catch (FormatException e)
            {
                engine.Log($"Conversation {activeButton.uuid}: record {position} skipped: {e.Message}");
            }
        }
    }

    private void DrawStoredRecord(XmlElement record)
    {
        var timeText = RecordChild(record, "time").InnerText;
        var owner = RecordChild(record, "owner").InnerText;
        var data = RecordChild(record, "data");
        var type = RecordChild(record, "type").InnerText;
        if (!Times.TryParseProtocol(timeText, out var time))
        {
            throw new FormatException($"time \"{timeText}\" does not parse");
        }

        var partnerMessage = strOwnerUUID.Length == 0 || !owner.Contains(strOwnerUUID, StringComparison.Ordinal);
        UpdateCurrentDateString(Times.DayText(time));
        DrawMessageItem(type, data.InnerText, partnerMessage, Times.ClockText(time), data.GetAttribute("size"));
    }

    private static XmlElement RecordChild(XmlElement record, string name) =>
        record[name] ?? throw new FormatException($"no element \"{name}\"");

    /// <summary>One page call for a message of a drawn type; any other type draws nothing.</summary>
    private void DrawMessageItem(string type, string data, bool partnerMessage, string clock, string size)
    {
        switch (type)
        {
            case "0":
                Page($"createMessageItemText('{data}', {partnerMessage}, '{clock}');");
                break;
            case "1":
                Page($"createMessageItemImage('{MessageMediaUrl(data)}', {partnerMessage}, '{clock}', '{size}');");
                break;
            case "2":
                Page($"createMessageAudioItem('{MessageMediaUrl(data)}', {partnerMessage}, '{clock}');");
                break;
            case "3":
                Page($"createMessageVideoItem('{MessageMediaUrl(data)}', {partnerMessage}, '{clock}', '{size}');");
                break;
            case "5":
                Page($"createMessageItemTGS('{MessageMediaUrl(data)}', {partnerMessage}, '{clock}');");
                break;
        }
    }

    /// <summary>A message's file on the web host; stored paths may use backslashes.</summary>
    private string MessageMediaUrl(string path) => strWeb + path.Replace('\\', '/') + "?session=" + strSession;
}
