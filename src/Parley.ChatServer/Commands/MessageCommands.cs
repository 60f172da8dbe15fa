using System.Globalization;
using System.Text.RegularExpressions;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Media;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>Direct messages: sending, the messages that waited for their recipient, and clearing a conversation.</summary>
internal sealed partial class MessageCommands(
    WaitingMessages waiting,
    AccountStore accounts,
    ConnectionRegistry registry,
    MediaFiles media,
    TimeProvider clock,
    CultureInfo protocolCulture,
    TextLimits limits,
    ServerLog log)
{
    public const string TextType = "0";
    private const string TextSize = ";";
    /// <summary>The sender name of the copy a sender's own connections get; no account may carry it.</summary>
    internal const string OwnCopyName = "server";
    private static readonly Dictionary<string, MediaForm> MediaForms = new(StringComparer.Ordinal)
    {
        ["1"] = new("picture", "jpg", MediaChecks.IsJpeg, MediaSize()),
        ["2"] = new("voice message", "mp3", MediaChecks.IsMp3, MediaSize()),
        ["3"] = new("video", "mp4", MediaChecks.IsMp4, MediaSize()),
        ["5"] = new("sticker", "tgs", MediaChecks.IsSticker, StickerSize()),
    };

    private static readonly string[] WaitingFields = ["owner", "message", "type", "time", "size", "owner_name", "login"];

    /// <summary>
    /// "MESSAGE_SEND▬" recipient "▬" data "▬" type "▬" time "▬" kind "▬EN▬" size, as text (type "0") or
    /// media: base64 of a JPEG picture (1), MP3 voice message (2), MP4 video (3) or animated sticker (5,
    /// sent through the text form, so with the size ";"), which is checked,
    /// stored in the conversation's folder under a fresh name and delivered as its web-host path. The
    /// recipient must be another user or a bot. The message carries the server's own time of receipt,
    /// whatever the client wrote; a demo bot answers text.
    /// </summary>
    public void MessageSend(ClientConnection client, Frame frame)
    {
        var sender = accounts.FindByUuid(client.AccountUuid!)!;
        var recipient = accounts.FindByUuid(frame[1]);
        var data = frame[2];
        var type = frame[3];
        if (recipient is null || recipient.Uuid == sender.Uuid)
        {
            log.Warn($"{client} sent a message to {(recipient is null ? "an unknown recipient" : "itself")}; dropped");
            return;
        }

        if (MediaForms.TryGetValue(type, out var form))
        {
            SendMedia(client, sender, recipient, form, frame);
            return;
        }

        if (type != TextType)
        {
            log.Warn($"{client} sent a message of type {LogText.Token(type)}, which is not accepted; dropped");
            return;
        }

        if (!limits.IsMessageText(data))
        {
            log.Warn($"{client} sent a text message of {data.Length} characters, over the bound; dropped");
            return;
        }

        Deliver(sender, recipient, data, type, TextSize);
        if (recipient.Kind == Account.Bot)
        {
            Deliver(recipient, sender, DemoBot.Reply(data), TextType, TextSize);
        }
    }

    /// <summary>The size text of a media message: two decimal integers separated by ";" ("300;225", "0;0").</summary>
    [GeneratedRegex(@"^-?[0-9]{1,10};-?[0-9]{1,10}$")]
    private static partial Regex MediaSize();

    /// <summary>A sticker has no preview size: the text form's ";".</summary>
    [GeneratedRegex("^;$")]
    private static partial Regex StickerSize();

    private void SendMedia(ClientConnection client, Account sender, Account recipient, MediaForm form, Frame frame)
    {
        var bytes = MediaChecks.FromBase64(frame[2]);
        var size = frame[7];
        if (bytes is null || !form.Check(bytes))
        {
            log.Warn($"{client} sent a {form.Name} that is not one; refused, nothing stored");
            return;
        }

        if (!form.Size.IsMatch(size))
        {
            log.Warn($"{client} sent a {form.Name} with the size {LogText.Token(size)}, which it cannot have; refused, nothing stored");
            return;
        }

        var path = media.WriteConversationFile(sender.Uuid, recipient.Uuid, form.Extension, bytes);
        Deliver(sender, recipient, path, frame[3], size);
    }

    /// <summary>
    /// Hands one message to the recipient's connection, or keeps it waiting when there is none or it
    /// drops the frame, and gives the sender's connection its own copy ("server" as the name). A bot
    /// has no connection and keeps no waiting messages.
    /// </summary>
    public void Deliver(Account sender, Account recipient, string data, string type, string size)
    {
        var time = clock.GetLocalNow().DateTime.ToString("G", protocolCulture);
        var incoming = Frame.Join("MESSAGE_GET", sender.Uuid, data, sender.Name, type, time, sender.Uuid, size);
        var keep = recipient.Kind == Account.Bot
            ? (Action)(() => { })
            : () => waiting.Add(recipient.Uuid, sender.Uuid, data, type, time, size);
        if (!registry.SendToAccount(recipient.Uuid, incoming, sent =>
            {
                if (!sent)
                {
                    keep();
                }
            }))
        {
            keep();
        }

        registry.SendToAccount(sender.Uuid, Frame.Join("MESSAGE_GET", recipient.Uuid, data, OwnCopyName, type, time, sender.Uuid, size));
    }

    /// <summary>
    /// "GET_LOST_MESSAGE" → the messages that waited for the asker, oldest first, as
    /// &lt;dat&gt;&lt;rec&gt;owner, message, type, time, size, owner_name, login&lt;/rec&gt;…&lt;/dat&gt;; they are forgotten
    /// once the reply went out, and wait on when the connection drops first.
    /// </summary>
    public void GetLostMessage(ClientConnection client, Frame frame)
    {
        var messages = waiting.Claim(client.AccountUuid!);
        var reply = Frame.Join("GET_LOST_MESSAGE", XmlRecords.List(messages, WaitingFields, m =>
            [m.Sender, m.Message, m.Type, m.Time, m.Size, m.SenderName, m.SenderLogin]));
        client.Send(reply, sent => waiting.Settle(messages, sent));
    }

    /// <summary>
    /// "CLEAR_MESSAGES_RES▬" partner "▬" media paths, each ending in ";" → "CLEAR_MESSAGES_RES▬" partner.
    /// Only listed files of this conversation are deleted; any other path is ignored and logged.
    /// </summary>
    public void ClearMessages(ClientConnection client, Frame frame)
    {
        var asker = client.AccountUuid!;
        var partner = frame[1];
        var paths = frame.Count > 2 ? frame[2].Split(';', StringSplitOptions.RemoveEmptyEntries) : [];
        foreach (var path in paths)
        {
            if (!media.DeleteConversationFile(asker, partner, path))
            {
                log.Warn($"{client} asked to delete a path {LogText.Token(path)}, which is no file of that conversation; ignored");
            }
        }

        client.Send(Frame.Join("CLEAR_MESSAGES_RES", partner));
    }
}

/// <summary>A media kind of direct message: how it is named in the log, the stored file's extension, its content check and the size texts it may carry.</summary>
internal sealed record MediaForm(string Name, string Extension, Func<byte[], bool> Check, Regex Size);
