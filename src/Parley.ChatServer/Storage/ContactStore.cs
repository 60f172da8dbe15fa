using Microsoft.Data.Sqlite;

namespace Parley.ChatServer.Storage;

/// <summary>One entry of an account's contact list, with what the list shows of the other account.</summary>
internal sealed record ContactEntry(string Uuid, string Name, string Login, int Kind, bool Blocked, bool IsFriends);

/// <summary>
/// Contact lists. An entry belongs to its owner's list; a request from A to B is A's entry for B plus
/// B's entry for A marked incoming, until B accepts and both turn friends. Thread-safe.
/// </summary>
internal sealed class ContactStore(Database database, TimeProvider clock)
{
    public List<ContactEntry> List(string owner)
    {
        using var connection = database.Open();
        return connection.Query(
            """
            SELECT a.uuid, a.name, a.login, a.kind, c.blocked, c.is_friends
            FROM contacts c JOIN accounts a ON a.uuid = c.contact
            WHERE c.owner = $owner ORDER BY c.rowid;
            """,
            Read,
            ("$owner", owner));
    }

    /// <summary>A asks B; asking someone who asked you first, or a bot, makes you friends at once.</summary>
    public void Request(string asker, Account other)
    {
        using var connection = database.Open();
        connection.InTransaction(() =>
        {
            var theirs = Entry(connection, other.Uuid, asker);
            var friends = other.Kind == Account.Bot || theirs is { Incoming: false };
            Upsert(connection, asker, other.Uuid, friends, incoming: false);
            if (other.Kind != Account.Bot)
            {
                Upsert(connection, other.Uuid, asker, friends || theirs is { IsFriends: true }, incoming: theirs?.Incoming ?? true);
            }
        });
    }

    /// <summary>
    /// The accepter takes up a request it received; false when it received none from the asker
    /// (the asker itself cannot accept its own request).
    /// </summary>
    public bool Accept(string accepter, string asker)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            if (Entry(connection, accepter, asker) is not { Incoming: true } || Entry(connection, asker, accepter) is null)
            {
                return false;
            }

            Upsert(connection, asker, accepter, friends: true, incoming: false);
            Upsert(connection, accepter, asker, friends: true, incoming: false);
            return true;
        });
    }

    /// <summary>
    /// Removes the remover's entry. The other side's entry goes too when it was only the remover's
    /// request; a friendship becomes the other's open request. True when the other side had an entry.
    /// </summary>
    public bool Remove(string remover, string other)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            connection.Run("DELETE FROM contacts WHERE owner = $owner AND contact = $contact;", ("$owner", remover), ("$contact", other));
            var theirs = Entry(connection, other, remover);
            if (theirs is { Incoming: true })
            {
                connection.Run("DELETE FROM contacts WHERE owner = $owner AND contact = $contact;", ("$owner", other), ("$contact", remover));
            }
            else if (theirs is not null)
            {
                Upsert(connection, other, remover, friends: false, incoming: false);
            }

            return theirs is not null;
        });
    }

    /// <summary>Puts a friend into an account's list (the demo bot of a new account).</summary>
    public void AddFriend(string owner, string friend)
    {
        using var connection = database.Open();
        Upsert(connection, owner, friend, friends: true, incoming: false);
    }

    private static StoredEntry? Entry(SqliteConnection connection, string owner, string contact) => connection.Single(
        "SELECT is_friends, incoming FROM contacts WHERE owner = $owner AND contact = $contact;",
        row => new StoredEntry(row.GetBoolean(0), row.GetBoolean(1)),
        ("$owner", owner),
        ("$contact", contact));

    private void Upsert(SqliteConnection connection, string owner, string contact, bool friends, bool incoming) => connection.Run(
        """
        INSERT INTO contacts (owner, contact, is_friends, incoming, added_at) VALUES ($owner, $contact, $friends, $incoming, $now)
        ON CONFLICT (owner, contact) DO UPDATE SET is_friends = excluded.is_friends, incoming = excluded.incoming;
        """,
        ("$owner", owner),
        ("$contact", contact),
        ("$friends", friends),
        ("$incoming", incoming && !friends),
        ("$now", clock.NowText()));

    private static ContactEntry Read(SqliteDataReader row) =>
        new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt32(3), row.GetBoolean(4), row.GetBoolean(5));

    private sealed record StoredEntry(bool IsFriends, bool Incoming);
}
