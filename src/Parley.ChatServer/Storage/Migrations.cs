/*
 * Brings a SQLite database's schema up to date by running, in order, the SQL steps it does not
 * have yet. Apply reads the reached version through Version, refuses a database that is ahead of
 * the list, and then runs the missing steps one by one through the InTransaction and Run helpers.
 * The number stored in the database is the sole record of progress, so when a step fails, the
 * steps before it stay committed and the next call resumes at the failed one.
 */
using Microsoft.Data.Sqlite;

namespace Parley.ChatServer.Storage;

/// <summary>
/// The schema, one step per version. The file's PRAGMA user_version holds the version reached; each
/// step runs in its own transaction together with the version bump. Steps are never edited once they
/// have shipped: a change is a new step.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Position is the version: index 0 leads to version 1, index 2 to version 3. New steps
    /// therefore go at the end; inserting or reordering would make existing databases skip or
    /// repeat SQL. Later steps build on earlier ones: step 2 alters accounts from step 1, and posts
    /// in step 3 refers to channels from step 2. A NOT NULL column added to a filled table needs a
    /// default, as kind has. PostStore.Delete leans on the cascades to remove likes and comments,
    /// and SQLite acts on those only while foreign keys are enforced on the connection.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: accounts, pending registration codes, call-back requests.
        """
        CREATE TABLE accounts (
            uuid TEXT PRIMARY KEY,
            email TEXT NOT NULL COLLATE NOCASE UNIQUE,
            password_hash TEXT NOT NULL,
            name TEXT NOT NULL,
            login TEXT NOT NULL DEFAULT '',
            description TEXT NOT NULL DEFAULT '',
            wallet TEXT NOT NULL DEFAULT '',
            vip INTEGER NOT NULL DEFAULT 0,
            banned INTEGER NOT NULL DEFAULT 0,
            picture TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE UNIQUE INDEX accounts_login ON accounts (login COLLATE NOCASE) WHERE login <> '';
        CREATE TABLE registration_codes (
            email TEXT PRIMARY KEY COLLATE NOCASE,
            code TEXT NOT NULL,
            failures INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE TABLE phone_callbacks (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            abonent TEXT NOT NULL,
            data TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        """,

        // 2: bots, contact lists, channels with subscriptions, messages waiting for their recipient.
        """
        ALTER TABLE accounts ADD COLUMN kind INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE contacts (
            owner TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            contact TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            is_friends INTEGER NOT NULL DEFAULT 0,
            blocked INTEGER NOT NULL DEFAULT 0,
            incoming INTEGER NOT NULL DEFAULT 0,
            added_at TEXT NOT NULL,
            PRIMARY KEY (owner, contact)
        );
        CREATE TABLE channels (
            id TEXT PRIMARY KEY,
            owner TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            name TEXT NOT NULL,
            pseudo TEXT NOT NULL DEFAULT '',
            description TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE UNIQUE INDEX channels_pseudo ON channels (pseudo COLLATE NOCASE) WHERE pseudo <> '';
        CREATE INDEX channels_owner ON channels (owner);
        CREATE TABLE subscriptions (
            account TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            channel TEXT NOT NULL REFERENCES channels (id) ON DELETE CASCADE,
            subscribed_at TEXT NOT NULL,
            PRIMARY KEY (account, channel)
        );
        CREATE INDEX subscriptions_channel ON subscriptions (channel);
        CREATE TABLE waiting_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            recipient TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            sender TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            message TEXT NOT NULL,
            type TEXT NOT NULL,
            time TEXT NOT NULL,
            size TEXT NOT NULL
        );
        CREATE INDEX waiting_messages_recipient ON waiting_messages (recipient, id);
        """,

        // 3: posts of channels with their likes and comments; seq orders a channel's feed.
        """
        CREATE TABLE posts (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            channel TEXT NOT NULL REFERENCES channels (id) ON DELETE CASCADE,
            author TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            media TEXT NOT NULL DEFAULT '',
            weblink TEXT NOT NULL DEFAULT '',
            size TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE INDEX posts_channel ON posts (channel, seq);
        CREATE TABLE post_likes (
            post TEXT NOT NULL REFERENCES posts (id) ON DELETE CASCADE,
            account TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            PRIMARY KEY (post, account)
        );
        CREATE TABLE post_comments (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            post TEXT NOT NULL REFERENCES posts (id) ON DELETE CASCADE,
            author TEXT NOT NULL REFERENCES accounts (uuid) ON DELETE CASCADE,
            body TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX post_comments_post ON post_comments (post, id);
        """,
    ];

    /// <summary>
    /// Versions start at 1 without gaps, so the count is also the highest version, and appending a
    /// step raises it.
    /// </summary>
    public static int Latest => Steps.Count;

    /// <summary>
    /// SQLite reports 0 for a database whose version was never set, which makes Apply start at the
    /// first step. The value arrives as a boxed long, so it is converted; a direct cast to int
    /// would throw.
    /// </summary>
    public static int Version(SqliteConnection connection) => Convert.ToInt32(connection.Scalar("PRAGMA user_version;"));

    /// <summary>Brings the schema from its current version up to <paramref name="target"/> (default: the latest).</summary>
    public static void Apply(SqliteConnection connection, int? target = null)
    {
        // A target must not exceed Latest, because the loop uses it to index Steps. One at or
        // below the current version changes nothing: there are no downgrades.
        var goal = target ?? Latest;
        var current = Version(connection);
        // Compared with Latest rather than the goal: with three steps, a database at version 3 and
        // a target of 2 passes and is left alone, while one at version 4 is refused before
        // anything is written.
        if (current > Latest)
        {
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server's {Latest}");
        }

        // From version 1 to goal 3 this runs Steps[1] and then Steps[2]. Each commits before the
        // next begins, so a failure in the last leaves the database at version 2.
        for (var version = current + 1; version <= goal; version++)
        {
            var step = Steps[version - 1];
            connection.InTransaction(() => connection.Run($"{step}\nPRAGMA user_version = {version};"));
        }
    }
}
