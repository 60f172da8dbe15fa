/*
 * Checks the database schema step by step: each test migrates an in-memory database to a version,
 * inserts rows and lets SQLite's own constraints accept or reject them. The upgrade tests stop at
 * the earlier version first and add data, then apply the next one. Every test has its own
 * connection, opened in the constructor, and with it its own database.
 */
using Microsoft.Data.Sqlite;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Tests.Storage;

public sealed class MigrationsTests : IDisposable
{
    /// <summary>
    /// An in-memory database lives only as long as its connection is open. SQLite enforces foreign
    /// keys per connection, so without the setting the rejections and cascades below could not be
    /// relied on.
    /// </summary>
    private readonly SqliteConnection connection = new("Data Source=:memory:;Foreign Keys=True");

    public MigrationsTests()
    {
        connection.Open();
        // SQLite functions belong to a connection, not to the database, so they are registered
        // here before any migration or query runs.
        Database.AddFunctions(connection);
    }

    public void Dispose() => connection.Dispose();

    [Fact]
    public void Apply_Version1_CreatesAccountsWithUniqueEmailsAndLogins()
    {
        Migrations.Apply(connection, target: 1);

        Assert.Equal(1, Migrations.Version(connection));
        InsertAccount("u1", "ann@example.org", "ann");
        // Two accounts with an empty login must both be accepted: uniqueness applies only to
        // logins that are set.
        InsertAccount("u2", "bob@example.org", "");
        InsertAccount("u3", "cat@example.org", "");
        // Differs from the first account only in letter case, so e-mails are compared without
        // regard to it; the next line checks the same for logins.
        Assert.Throws<SqliteException>(() => InsertAccount("u4", "ANN@example.org", ""));
        Assert.Throws<SqliteException>(() => InsertAccount("u5", "dan@example.org", "ANN"));
        // No account 'nobody' exists, so the foreign key must reject the row.
        Assert.Throws<SqliteException>(() => connection.Run(
            "INSERT INTO phone_callbacks (account, abonent, data, created_at) VALUES ('nobody', '1', '', 'now');"));
    }

    [Fact]
    public void Apply_Version2_KeepsAccountsAndAddsListsChannelsAndWaitingMessages()
    {
        Migrations.Apply(connection, target: 1);
        InsertAccount("u1", "ann@example.org", "ann");
        InsertAccount("u2", "bob@example.org", "");

        Migrations.Apply(connection, target: 2);

        Assert.Equal(2, Migrations.Version(connection));
        // The account was inserted before this column was available to it, so the migration has to
        // give old rows the value 0.
        Assert.Equal(0L, connection.Scalar("SELECT kind FROM accounts WHERE uuid = 'u1';"));
        connection.Run("INSERT INTO contacts (owner, contact, added_at) VALUES ('u1', 'u2', 'now');");
        Assert.Throws<SqliteException>(() => connection.Run("INSERT INTO contacts (owner, contact, added_at) VALUES ('u1', 'nobody', 'now');"));
        InsertChannel("c1", "u1", "cats");
        // Channels without a pseudo may repeat, even for different owners, while "CATS" below
        // collides with "cats".
        InsertChannel("c2", "u1", "");
        InsertChannel("c3", "u2", "");
        Assert.Throws<SqliteException>(() => InsertChannel("c4", "u2", "CATS"));
        connection.Run("INSERT INTO subscriptions (account, channel, subscribed_at) VALUES ('u2', 'c1', 'now');");
        connection.Run("INSERT INTO waiting_messages (recipient, sender, message, type, time, size) VALUES ('u2', 'u1', 'hi', '0', 't', ';');");
        // Deleting the channel must take Bob's subscription with it.
        connection.Run("DELETE FROM channels WHERE id = 'c1';");
        Assert.Equal(0L, connection.Scalar("SELECT count(*) FROM subscriptions;"));
        // The account is owner of the contact and sender of the waiting message, so both rows must
        // go. It also still owns channel c2, which must not block the delete.
        connection.Run("DELETE FROM accounts WHERE uuid = 'u1';");
        Assert.Equal(0L, connection.Scalar("SELECT count(*) FROM contacts;"));
        Assert.Equal(0L, connection.Scalar("SELECT count(*) FROM waiting_messages;"));
    }

    [Fact]
    public void Apply_Version3_AddsPostsWhoseLikesAndCommentsGoWithThem()
    {
        Migrations.Apply(connection, target: 2);
        InsertAccount("u1", "ann@example.org", "ann");
        InsertChannel("c1", "u1", "cats");

        Migrations.Apply(connection, target: 3);

        connection.Run("INSERT INTO posts (id, channel, author, title, body, created_at) VALUES ('p1', 'c1', 'u1', 't', 'b', 'now');");
        connection.Run("INSERT INTO post_likes (post, account) VALUES ('p1', 'u1');");
        connection.Run("INSERT INTO post_comments (post, author, body, created_at) VALUES ('p1', 'u1', 'hi', 'now');");
        // The same account cannot like a post twice.
        Assert.Throws<SqliteException>(() => connection.Run("INSERT INTO post_likes (post, account) VALUES ('p1', 'u1');"));
        Assert.Throws<SqliteException>(() => connection.Run("INSERT INTO posts (id, channel, author, title, body, created_at) VALUES ('p2', 'nope', 'u1', 't', 'b', 'now');"));
        // The delete has to cascade through two levels: from the channel to its post, and from the
        // post to its like and comment.
        connection.Run("DELETE FROM channels WHERE id = 'c1';");
        Assert.Equal(0L, connection.Scalar("SELECT count(*) FROM posts;"));
        Assert.Equal(0L, connection.Scalar("SELECT count(*) FROM post_likes;"));
        Assert.Equal(0L, connection.Scalar("SELECT count(*) FROM post_comments;"));
    }

    [Fact]
    public void Apply_AtTheLatestVersion_ChangesNothing()
    {
        Migrations.Apply(connection);
        InsertAccount("u1", "ann@example.org", "");

        // The second run must neither fail on existing tables nor rebuild them; the surviving
        // account shows that.
        Migrations.Apply(connection);

        Assert.Equal(Migrations.Latest, Migrations.Version(connection));
        Assert.Equal(1L, connection.Scalar("SELECT count(*) FROM accounts;"));
    }

    [Fact]
    public void Apply_DatabaseOfANewerServer_Throws()
    {
        connection.Run($"PRAGMA user_version = {Migrations.Latest + 1};");

        Assert.Throws<InvalidOperationException>(() => Migrations.Apply(connection));
    }

    private void InsertChannel(string id, string owner, string pseudo) => connection.Run(
        "INSERT INTO channels (id, owner, name, pseudo, created_at) VALUES ($id, $owner, 'n', $pseudo, 'now');",
        ("$id", id),
        ("$owner", owner),
        ("$pseudo", pseudo));

    /// <summary>
    /// Names only columns that exist since version 1, so it works at each version the tests stop
    /// at.
    /// </summary>
    private void InsertAccount(string uuid, string email, string login) => connection.Run(
        "INSERT INTO accounts (uuid, email, password_hash, name, login, created_at) VALUES ($uuid, $email, '', 'n', $login, 'now');",
        ("$uuid", uuid),
        ("$email", email),
        ("$login", login));
}
