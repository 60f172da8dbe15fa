using System.Xml;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>
/// Channels in the contact list, their info and edit dialogs, and the results of creating, saving,
/// deleting and subscribing. The subscription reader ends the start-up chain.
/// </summary>
public sealed partial class MainApp
{
    /// <summary>The account's own channels, added without waiting for the page.</summary>
    private void OnGetChannels(FrameContext frame)
    {
        foreach (XmlNode record in LoadRecords(frame).Records)
        {
            var (id, name, tag) = ChannelEntry(record, "id");
            Page($"createContactListItem('{name}','@{tag}', '{id}', '', {(int)myItemStatus.unknown}, {(int)myItemType.channel},true);");
        }

        if (contentWasLoaded && !needToUpdateFriendList)
        {
            return;
        }

        SendDataToServer("GET_SUBSCRIPTION");
    }

    private void OnGetSubscription(FrameContext frame)
    {
        LoadRecords(frame);
        frame.c_ = 0;
        doRead(frame);
    }

    /// <summary>
    /// Adds the subscribed channel at <see cref="FrameContext.c_"/> and continues with the next once
    /// the page has made it; after the last one the page is shown and the start-up chain ends.
    /// </summary>
    private void doRead(FrameContext frame)
    {
        var records = frame.records!;
        if (frame.c_ < records.Count)
        {
            var (id, name, tag) = ChannelEntry(records[frame.c_]!, "channel");
            PageThen($"createContactListItem('{name}','@{tag}', '{id}', '', {(int)myItemStatus.unknown}, {(int)myItemType.channel},false);", () =>
            {
                frame.c_++;
                doRead(frame);
            });
            return;
        }

        ShowWebComponent(true);
        contentWasLoaded = true;
        needToUpdateFriendList = false;
        if (deepLinkStarted.Length > 0)
        {
            onDeepLinkActivated(deepLinkStarted);
        }
    }

    /// <summary>The edit dialog for an own channel, the info dialog (without the id) for any other.</summary>
    private void OnGetChannelInfo(FrameContext frame)
    {
        if (frame.Field(1).Length == 0)
        {
            return;
        }

        var dat = XmlPayload.Parse(frame.Field(1));
        var id = dat.DatAttribute("id");
        var owner = dat.DatAttribute("owner");
        var name = dat.DatAttribute("name");
        var pseudo = dat.DatAttribute("pseudo");
        var description = dat.DatAttribute("description").Replace("<br>", "\n", StringComparison.Ordinal);
        var subscriptions = dat.DatAttribute("subscriptions");
        if (owner == strOwnerUUID)
        {
            Page($"callEditChannel('{id}','{name}','{pseudo}','{description}','{subscriptions}')");
        }
        else
        {
            Page($"getChannelInfo('{name}','{pseudo}','{description}','{subscriptions}')");
        }
    }

    /// <summary>A channel found by pseudo: opens its entry, or makes it the current one as a preview and loads its posts.</summary>
    private void OnGetChannelBioByPseudo(FrameContext frame)
    {
        var id = frame.Field(1);
        PageThen($"findContactThenClick('{id}')", (bool found) =>
        {
            if (found)
            {
                return;
            }

            activeButton.status = myItemStatus.ghost;
            activeButton.type = myItemType.channel;
            activeButton.title = frame.Field(2);
            activeButton.uuid = id;
            activeButton.isOwner = id.Contains(strOwnerUUID, StringComparison.Ordinal);
            PageThen($"prepareGhostChannel('{activeButton.uuid}','{activeButton.title}')", () =>
                SendDataToServer(Frame.Join("GET_POSTS", activeButton.uuid)));
        });
    }

    private void OnCreateChannel(FrameContext frame)
    {
        if (AcceptedChannel(frame, pseudoField: 3) is var (id, name, tag))
        {
            Page($"channelCreated('{name}','@{tag}', '{id}');");
        }
    }

    private void OnSaveChannel(FrameContext frame)
    {
        if (AcceptedChannel(frame, pseudoField: 4) is var (id, name, tag))
        {
            Page($"channelSaved('{name}','@{tag}', '{id}');");
        }
    }

    /// <summary>An empty id means the server refused the pseudo; the user is told and nothing else changes.</summary>
    private (string Id, string Name, string Tag)? AcceptedChannel(FrameContext frame, int pseudoField)
    {
        var id = frame.Field(1);
        if (id.Length == 0)
        {
            Page($"ConfirmationBox('Pseudo is busy',false);");
            return null;
        }

        return (id, frame.Field(2), TagOrId(frame.Field(pseudoField), id));
    }

    private void OnDeleteChannel(FrameContext frame)
    {
        if (frame.Field(1) == "OK")
        {
            Page($"channelDeleted();");
        }
        else
        {
            Page($"ConfirmationBox('Error when deleted',false);");
        }
    }

    private void OnSubscribe(FrameContext frame) =>
        PageThen($"eventSubscribed();", () =>
        {
            activeButton.status = myItemStatus.unknown;
            RebuildContactList();
        });

    private void OnUnsubscribe(FrameContext frame) => Page($"eventUnsubscribed('{activeButton.uuid}')");

    /// <summary>The id, name and tag of a channel record; the id's element differs between lists.</summary>
    private static (string Id, string Name, string Tag) ChannelEntry(XmlNode record, string idElement)
    {
        var id = XmlPayload.Child(record, idElement);
        var name = XmlPayload.Child(record, "name");
        return (id, name, TagOrId(XmlPayload.Child(record, "pseudo"), id));
    }
}
