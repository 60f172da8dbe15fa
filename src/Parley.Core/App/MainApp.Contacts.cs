using System.Xml;
using Parley.Core.PageCalls;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>The users of the contact list and the friendship decisions about them.</summary>
public sealed partial class MainApp
{
    /// <summary>Rebuilds the users of the contact list; the channels follow while a rebuild runs.</summary>
    private void OnGetFriends(FrameContext frame)
    {
        // Emptied before parsing: a payload that does not parse leaves an empty table.
        Page($"contactTable.innerHTML = '';");
        foreach (XmlNode record in LoadRecords(frame).Records)
        {
            AddUserEntry(record);
        }

        if (!contentWasLoaded)
        {
            SendDataToServer("GET_LOST_MESSAGE");
        }

        if (needToUpdateFriendList)
        {
            SendDataToServer("GET_CHANNELS");
        }
    }

    private void AddUserEntry(XmlNode record)
    {
        var uuid = XmlPayload.Child(record, "uuid");
        var name = XmlPayload.Child(record, "name");
        var login = XmlPayload.Child(record, "login");
        var type = XmlPayload.Child(record, "type") == "0" ? myItemType.user : myItemType.bot;
        CreateUserListItem(name, login, uuid, FriendshipStatus(record), type);
    }

    /// <summary>Adds a user's entry to the contact list; with <paramref name="then"/>, continues once the page has made it.</summary>
    private void CreateUserListItem(string name, string login, string uuid, myItemStatus status, myItemType type, Action? then = null)
    {
        var picture = UserPictureUrl(uuid);
        PageCallBuilder call = $"createContactListItem('{name}','@{TagOrId(login, uuid)}', '{uuid}', '{picture}', {(int)status}, {(int)type}, false);";
        if (then is null)
        {
            Page(ref call);
        }
        else
        {
            PageThen(ref call, then);
        }
    }

    /// <summary>Blocked wins over friendship, which is only read for users who are not blocked.</summary>
    private static myItemStatus FriendshipStatus(XmlNode record)
    {
        if (XmlPayload.Child(record, "blocked") == "1")
        {
            return myItemStatus.blocked;
        }

        return XmlPayload.Child(record, "is_friends") == "1" ? myItemStatus.friend : myItemStatus.visiter;
    }

    /// <summary>A contact was added or removed, or a channel subscribed: the whole list is rebuilt.</summary>
    private void RebuildContactList()
    {
        needToUpdateFriendList = true;
        SendDataToServer("GET_FRIENDS");
    }

    private void OnAcceptFriendRequest(FrameContext frame)
    {
        var other = frame.Field(1);
        if (other == activeButton.uuid)
        {
            activeButton.status = myItemStatus.friend;
        }

        // Field 2 is the accepter: only they are told that the request was approved.
        PageThen($"AcceptFriendship('{other}')", () =>
        {
            if (frame.Field(2) == strOwnerUUID)
            {
                Page($"ConfirmationBox('APPROVED!',false)");
            }
        });
    }

    private void OnCancelFriendRequest(FrameContext frame)
    {
        var other = frame.Field(1);
        if (other == activeButton.uuid)
        {
            activeButton.status = myItemStatus.visiter;
        }

        Page($"RejectFriendship('{other}')");
    }

    /// <summary>A user found by login: opens their entry, or asks to add them when there is none.</summary>
    private void OnGetUserByLogin(FrameContext frame)
    {
        var uuid = frame.Field(1);
        PageThen($"findContactThenClick('{uuid}')", (bool found) =>
        {
            if (!found)
            {
                SendDataToServer(Frame.Join("ADD_FRIEND", uuid, frame.Field(2)));
            }
        });
    }
}
