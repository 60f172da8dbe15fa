using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Parley.ChatServer.Storage;

/// <summary>A channel. Its id begins with the owner's uuid, so a client can tell its own channels from an id alone.</summary>
internal sealed record Channel(string Id, string Owner, string Name, string Pseudo, string Description);

/// <summary>Channels and subscriptions; pseudos are unique (letter case aside) when not empty. Thread-safe.</summary>
internal sealed class ChannelStore(Database database, TimeProvider clock)
{
    private const string Columns = "c.id, c.owner, c.name, c.pseudo, c.description";

    /// <summary>A new channel of <paramref name="owner"/>; null when the pseudo is taken.</summary>
    public Channel? Create(string owner, string name, string description, string pseudo)
    {
        var channel = new Channel($"{owner}-{Guid.NewGuid().ToString("N")[..8]}", owner, name, pseudo, description);
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            if (PseudoTaken(connection, pseudo, exceptId: ""))
            {
                return null;
            }

            connection.Run(
                "INSERT INTO channels (id, owner, name, pseudo, description, created_at) VALUES ($id, $owner, $name, $pseudo, $description, $now);",
                ("$id", channel.Id),
                ("$owner", owner),
                ("$name", name),
                ("$pseudo", pseudo),
                ("$description", description),
                ("$now", clock.NowText()));
            return channel;
        });
    }

    /// <summary>Changes a channel; false unless <paramref name="owner"/> owns it and the pseudo is free.</summary>
    public bool Save(string owner, string id, string name, string description, string pseudo)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
            !PseudoTaken(connection, pseudo, exceptId: id)
            && connection.Run(
                "UPDATE channels SET name = $name, pseudo = $pseudo, description = $description WHERE id = $id AND owner = $owner;",
                ("$name", name),
                ("$pseudo", pseudo),
                ("$description", description),
                ("$id", id),
                ("$owner", owner)) == 1);
    }

    /// <summary>Deletes a channel with its subscriptions; false unless <paramref name="owner"/> owns it.</summary>
    public bool Delete(string owner, string id)
    {
        using var connection = database.Open();
        return connection.Run("DELETE FROM channels WHERE id = $id AND owner = $owner;", ("$id", id), ("$owner", owner)) == 1;
    }

    public Channel? Find(string id) => Single("c.id = $value", id);

    /// <summary>The channel with this pseudo (letter case aside), or with this id.</summary>
    public Channel? FindByPseudoOrId(string pseudoOrId) =>
        pseudoOrId.Length == 0 ? null : Single("(c.pseudo = $value COLLATE NOCASE OR c.id = $value)", pseudoOrId);

    public int SubscriberCount(string id)
    {
        using var connection = database.Open();
        return Convert.ToInt32(connection.Scalar("SELECT count(*) FROM subscriptions WHERE channel = $id;", ("$id", id)), CultureInfo.InvariantCulture);
    }

    public List<Channel> Owned(string owner) => Many("WHERE c.owner = $value ORDER BY c.rowid", owner);

    public List<Channel> Subscribed(string account) =>
        Many("JOIN subscriptions s ON s.channel = c.id WHERE s.account = $value ORDER BY s.rowid", account);

    /// <summary>Channels whose name or pseudo contains <paramref name="text"/>, in any letter case.</summary>
    public List<Channel> Search(string text, int limit)
    {
        using var connection = database.Open();
        return connection.Query(
            $"""
            SELECT {Columns} FROM channels c
            WHERE instr(fold(c.name), fold($text)) > 0 OR instr(fold(c.pseudo), fold($text)) > 0
            ORDER BY fold(c.name), c.id LIMIT $limit;
            """,
            Read,
            ("$text", text),
            ("$limit", limit));
    }

    /// <summary>Subscribes an account to a channel it does not own; false for an unknown or own channel.</summary>
    public bool Subscribe(string account, string id)
    {
        using var connection = database.Open();
        return connection.Run(
            """
            INSERT INTO subscriptions (account, channel, subscribed_at)
            SELECT $account, id, $now FROM channels WHERE id = $id AND owner <> $account
            ON CONFLICT (account, channel) DO NOTHING;
            """,
            ("$account", account),
            ("$id", id),
            ("$now", clock.NowText())) == 1 || IsSubscribed(connection, account, id);
    }

    public void Unsubscribe(string account, string id)
    {
        using var connection = database.Open();
        connection.Run("DELETE FROM subscriptions WHERE account = $account AND channel = $id;", ("$account", account), ("$id", id));
    }

    private static bool IsSubscribed(SqliteConnection connection, string account, string id) =>
        connection.Scalar("SELECT 1 FROM subscriptions WHERE account = $account AND channel = $id;", ("$account", account), ("$id", id)) is not null;

    private static bool PseudoTaken(SqliteConnection connection, string pseudo, string exceptId) =>
        pseudo.Length > 0 && connection.Scalar(
            "SELECT 1 FROM channels WHERE pseudo = $pseudo COLLATE NOCASE AND id <> $id;",
            ("$pseudo", pseudo),
            ("$id", exceptId)) is not null;

    private Channel? Single(string condition, string value)
    {
        using var connection = database.Open();
        return connection.Single($"SELECT {Columns} FROM channels c WHERE {condition};", Read, ("$value", value));
    }

    private List<Channel> Many(string clauses, string value)
    {
        using var connection = database.Open();
        return connection.Query($"SELECT {Columns} FROM channels c {clauses};", Read, ("$value", value));
    }

    private static Channel Read(SqliteDataReader row) => new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4));
}
