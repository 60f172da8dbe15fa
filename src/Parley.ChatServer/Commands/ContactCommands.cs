using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>The contact list, friendship requests and the look-up of a user by login.</summary>
internal sealed class ContactCommands(AccountStore accounts, ContactStore contacts, ConnectionRegistry registry, ServerLog log)
{
    private static readonly string[] FriendFields = ["uuid", "name", "login", "type", "blocked", "is_friends"];

    /// <summary>"GET_FRIENDS" → the list as &lt;dat&gt;&lt;rec&gt;uuid, name, login, type (0 user, 1 bot), blocked, is_friends&lt;/rec&gt;…&lt;/dat&gt;.</summary>
    public void GetFriends(ClientConnection client, Frame frame)
    {
        var list = XmlRecords.List(contacts.List(client.AccountUuid!), FriendFields, c =>
            [c.Uuid, c.Name, c.Login, c.Kind.ToString(System.Globalization.CultureInfo.InvariantCulture), Flag(c.Blocked), Flag(c.IsFriends)]);
        client.Send(Frame.Join("GET_FRIENDS", list));
    }

    /// <summary>"ADD_FRIEND▬" uuid "▬" title: both accounts get "ADD_FRIEND▬" and the other's uuid, so both lists rebuild.</summary>
    public void AddFriend(ClientConnection client, Frame frame)
    {
        var asker = client.AccountUuid!;
        var other = accounts.FindByUuid(frame[1]);
        if (other is null || other.Uuid == asker)
        {
            log.Warn($"{client} asked to add {(other is null ? "an unknown user" : "itself")}");
            return;
        }

        contacts.Request(asker, other);
        client.Send(Frame.Join("ADD_FRIEND", other.Uuid));
        registry.SendToAccount(other.Uuid, Frame.Join("ADD_FRIEND", asker));
    }

    /// <summary>
    /// "ACCEPT_FRIEND_REQUEST▬" asker, sent by the one who accepts. The accepter gets
    /// "ACCEPT_FRIEND_REQUEST▬" asker "▬" accepter, the asker "ACCEPT_FRIEND_REQUEST▬" accepter "▬" accepter.
    /// </summary>
    public void AcceptFriendRequest(ClientConnection client, Frame frame)
    {
        var accepter = client.AccountUuid!;
        var asker = frame[1];
        if (!contacts.Accept(accepter, asker))
        {
            log.Warn($"{client} refused: accepting a friendship request it did not receive");
            return;
        }

        client.Send(Frame.Join("ACCEPT_FRIEND_REQUEST", asker, accepter));
        registry.SendToAccount(asker, Frame.Join("ACCEPT_FRIEND_REQUEST", accepter, accepter));
    }

    /// <summary>
    /// "DELETE_FRIEND▬" uuid "▬0" → "DELETE_FRIEND▬" uuid; the other side, when it had an entry for the
    /// remover, gets "CANCEL_FRIEND_REQUEST▬" and the remover's uuid.
    /// </summary>
    public void DeleteFriend(ClientConnection client, Frame frame)
    {
        var remover = client.AccountUuid!;
        var other = frame[1];
        var otherHadEntry = contacts.Remove(remover, other);
        client.Send(Frame.Join("DELETE_FRIEND", other));
        if (otherHadEntry)
        {
            registry.SendToAccount(other, Frame.Join("CANCEL_FRIEND_REQUEST", remover));
        }
    }

    /// <summary>"GET_USER_BY_LOGIN▬" login → "GET_USER_BY_LOGIN▬" uuid "▬" name; nothing when no user has it.</summary>
    public void GetUserByLogin(ClientConnection client, Frame frame)
    {
        var account = accounts.FindByLogin(frame[1].Trim());
        if (account is null)
        {
            log.Info($"{client} looked up a login that nobody has");
            return;
        }

        client.Send(Frame.Join("GET_USER_BY_LOGIN", account.Uuid, account.Name));
    }

    private static string Flag(bool value) => value ? "1" : "0";
}
