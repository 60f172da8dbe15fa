using System.Globalization;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>Channels: the own and subscribed lists, details, look-up, creation, changes, deletion, subscriptions.</summary>
internal sealed class ChannelCommands(ChannelStore channels, TextLimits limits, ServerLog log)
{
    private static readonly string[] OwnFields = ["id", "name", "pseudo"];
    private static readonly string[] SubscriptionFields = ["channel", "name", "pseudo"];

    /// <summary>"GET_CHANNELS" → the asker's own channels as &lt;dat&gt;&lt;rec&gt;id, name, pseudo&lt;/rec&gt;…&lt;/dat&gt;.</summary>
    public void GetChannels(ClientConnection client, Frame frame) =>
        client.Send(Frame.Join("GET_CHANNELS", XmlRecords.List(channels.Owned(client.AccountUuid!), OwnFields, c => [c.Id, c.Name, c.Pseudo])));

    /// <summary>"GET_SUBSCRIPTION" → the subscribed channels as &lt;dat&gt;&lt;rec&gt;channel, name, pseudo&lt;/rec&gt;…&lt;/dat&gt;.</summary>
    public void GetSubscription(ClientConnection client, Frame frame) =>
        client.Send(Frame.Join("GET_SUBSCRIPTION", XmlRecords.List(channels.Subscribed(client.AccountUuid!), SubscriptionFields, c => [c.Id, c.Name, c.Pseudo])));

    /// <summary>
    /// "GET_CHANNEL_INFO▬" id → &lt;dat id owner name pseudo description subscriptions/&gt; (line breaks of the
    /// description as "&lt;br&gt;"); an empty field for an unknown channel.
    /// </summary>
    public void GetChannelInfo(ClientConnection client, Frame frame)
    {
        var channel = channels.Find(frame[1]);
        var info = channel is null ? "" : XmlRecords.Attributes(
        [
            ("id", channel.Id),
            ("owner", channel.Owner),
            ("name", channel.Name),
            ("pseudo", channel.Pseudo),
            ("description", channel.Description),
            ("subscriptions", channels.SubscriberCount(channel.Id).ToString(CultureInfo.InvariantCulture)),
        ]);
        client.Send(Frame.Join("GET_CHANNEL_INFO", info));
    }

    /// <summary>"GET_CHANNEL_BIO_BY_PSEUDO▬" pseudo (or id) → "GET_CHANNEL_BIO_BY_PSEUDO▬" id "▬" name; nothing when unknown.</summary>
    public void GetChannelBioByPseudo(ClientConnection client, Frame frame)
    {
        var channel = channels.FindByPseudoOrId(frame[1].Trim());
        if (channel is null)
        {
            log.Info($"{client} looked up a channel that does not exist");
            return;
        }

        client.Send(Frame.Join("GET_CHANNEL_BIO_BY_PSEUDO", channel.Id, channel.Name));
    }

    /// <summary>"CREATE_CHANNEL▬" title "▬" desc "▬" pseudo → id, name, pseudo; an empty id when refused (pseudo taken, bad name or pseudo).</summary>
    public void CreateChannel(ClientConnection client, Frame frame)
    {
        var (name, description, pseudo) = (frame[1].Trim(), StoredDescription(frame[2]), frame[3].Trim());
        var channel = Acceptable(name, description, pseudo) ? channels.Create(client.AccountUuid!, name, description, pseudo) : null;
        client.Send(channel is null ? Frame.Join("CREATE_CHANNEL", "") : Frame.Join("CREATE_CHANNEL", channel.Id, channel.Name, channel.Pseudo));
    }

    /// <summary>"SAVE_CHANNEL▬" id "▬" title "▬" desc "▬" pseudo → id, name, desc, pseudo; an empty id unless the owner asks and the pseudo is free.</summary>
    public void SaveChannel(ClientConnection client, Frame frame)
    {
        var (id, name, description, pseudo) = (frame[1], frame[2].Trim(), StoredDescription(frame[3]), frame[4].Trim());
        var saved = Acceptable(name, description, pseudo) && channels.Save(client.AccountUuid!, id, name, description, pseudo);
        client.Send(saved ? Frame.Join("SAVE_CHANNEL", id, name, description, pseudo) : Frame.Join("SAVE_CHANNEL", ""));
    }

    /// <summary>"DELETE_CHANNEL▬" id → "OK" for the owner, an empty field for anyone else.</summary>
    public void DeleteChannel(ClientConnection client, Frame frame) =>
        client.Send(Frame.Join("DELETE_CHANNEL", channels.Delete(client.AccountUuid!, frame[1]) ? "OK" : ""));

    /// <summary>"SUBSCRIBE▬" id "▬" title → "SUBSCRIBE▬" id; nothing for an unknown or own channel.</summary>
    public void Subscribe(ClientConnection client, Frame frame)
    {
        if (!channels.Subscribe(client.AccountUuid!, frame[1]))
        {
            log.Warn($"{client} tried to subscribe to an unknown or own channel");
            return;
        }

        client.Send(Frame.Join("SUBSCRIBE", frame[1]));
    }

    /// <summary>"UNSUBSCRIBE▬" id → "UNSUBSCRIBE▬" id.</summary>
    public void Unsubscribe(ClientConnection client, Frame frame)
    {
        channels.Unsubscribe(client.AccountUuid!, frame[1]);
        client.Send(Frame.Join("UNSUBSCRIBE", frame[1]));
    }

    private bool Acceptable(string name, string description, string pseudo) =>
        limits.IsName(name) && ProfileRules.IsHandle(pseudo) && limits.IsDescription(description);

    // Descriptions travel and are kept with "<br>" for each line break.
    private static string StoredDescription(string text) => text.ReplaceLineEndings("<br>");
}
