using Parley.ChatServer.Connections;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>Search of users and channels by a part of their name, login or pseudo, in any letter case.</summary>
internal sealed class SearchCommands(AccountStore accounts, ChannelStore channels)
{
    public const int MaxResults = 50;

    private static readonly string[] UserFields = ["uuid", "name", "login"];
    private static readonly string[] ChannelFields = ["id", "name", "pseudo"];

    /// <summary>"SEARCH_USER▬" text → &lt;dat&gt;&lt;rec&gt;uuid, name, login&lt;/rec&gt;…&lt;/dat&gt;, the asker left out.</summary>
    public void SearchUser(ClientConnection client, Frame frame)
    {
        var found = accounts.Search(Query(frame), client.AccountUuid!, MaxResults);
        client.Send(Frame.Join("SEARCH_USER", XmlRecords.List(found, UserFields, a => [a.Uuid, a.Name, a.Login])));
    }

    /// <summary>"SEARCH_CHANNEL▬" text → &lt;dat&gt;&lt;rec&gt;id, name, pseudo&lt;/rec&gt;…&lt;/dat&gt;.</summary>
    public void SearchChannel(ClientConnection client, Frame frame)
    {
        var found = channels.Search(Query(frame), MaxResults);
        client.Send(Frame.Join("SEARCH_CHANNEL", XmlRecords.List(found, ChannelFields, c => [c.Id, c.Name, c.Pseudo])));
    }

    // Logins and pseudos are shown after "@", so a query may start with it.
    private static string Query(Frame frame) => frame[1].Trim().TrimStart('@');
}
