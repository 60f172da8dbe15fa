using Microsoft.Data.Sqlite;

namespace Parley.ChatServer.Storage;

/// <summary>A post of a channel as one reader sees it: <see cref="Liked"/> is that reader's own like.</summary>
internal sealed record Post(
    long Seq,
    string Id,
    string Channel,
    string Author,
    string Title,
    string Text,
    DateTimeOffset Date,
    string Media,
    string WebLink,
    string Size,
    bool Liked,
    int Likes,
    int Comments);

/// <summary>A comment under a post, with its author's name for the thread.</summary>
internal sealed record PostComment(long Id, string Post, string Author, string AuthorName, string Text);

/// <summary>
/// Posts of channels, their likes and comments. Only the channel's owner writes its posts; every
/// check and write of one request runs in one transaction. Thread-safe.
/// </summary>
internal sealed class PostStore(Database database, TimeProvider clock)
{
    private const string Columns =
        """
        p.seq, p.id, p.channel, p.author, p.title, p.body, p.created_at, p.media, p.weblink, p.size,
        EXISTS (SELECT 1 FROM post_likes l WHERE l.post = p.id AND l.account = $reader),
        (SELECT count(*) FROM post_likes l WHERE l.post = p.id),
        (SELECT count(*) FROM post_comments c WHERE c.post = p.id)
        """;

    /// <summary>A new post of <paramref name="channel"/>; null unless <paramref name="author"/> owns the channel.</summary>
    public Post? Create(string author, string channel, string title, string text, string media, string size)
    {
        var id = Guid.NewGuid().ToString();
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            if (!OwnsChannel(connection, author, channel))
            {
                return null;
            }

            connection.Run(
                """
                INSERT INTO posts (id, channel, author, title, body, media, size, created_at)
                VALUES ($id, $channel, $author, $title, $body, $media, $size, $now);
                """,
                ("$id", id),
                ("$channel", channel),
                ("$author", author),
                ("$title", title),
                ("$body", text),
                ("$media", media),
                ("$size", size),
                ("$now", clock.NowText()));
            return Find(connection, id, author);
        });
    }

    /// <summary>
    /// Changes a post's title and text, and its media when <paramref name="media"/> is not null;
    /// returns the media file it replaced ("" when none), or null unless <paramref name="owner"/> owns the post's channel.
    /// </summary>
    public string? Save(string owner, string id, string title, string text, string? media, string size)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var old = OwnedPostMedia(connection, owner, id);
            if (old is null)
            {
                return null;
            }

            connection.Run(
                """
                UPDATE posts SET title = $title, body = $body, media = coalesce($media, media),
                    size = CASE WHEN $media IS NULL THEN size ELSE $size END
                WHERE id = $id;
                """,
                ("$title", title),
                ("$body", text),
                ("$media", media),
                ("$size", size),
                ("$id", id));
            return media is null ? "" : old;
        });
    }

    /// <summary>Deletes a post with its likes and comments; returns its media file ("" when none), or null unless <paramref name="owner"/> owns its channel.</summary>
    public string? Delete(string owner, string id)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var media = OwnedPostMedia(connection, owner, id);
            if (media is not null)
            {
                connection.Run("DELETE FROM posts WHERE id = $id;", ("$id", id));
            }

            return media;
        });
    }

    public Post? Find(string id, string reader)
    {
        using var connection = database.Open();
        return Find(connection, id, reader);
    }

    /// <summary>Up to <paramref name="count"/> posts of a channel older than <paramref name="beforeSeq"/>, newest first.</summary>
    public List<Post> Page(string channel, string reader, long beforeSeq, int count)
    {
        using var connection = database.Open();
        return connection.Query(
            $"SELECT {Columns} FROM posts p WHERE p.channel = $channel AND p.seq < $before ORDER BY p.seq DESC LIMIT $count;",
            Read,
            ("$reader", reader),
            ("$channel", channel),
            ("$before", beforeSeq),
            ("$count", count));
    }

    /// <summary>Turns the reader's like of a post on or off; null for an unknown post.</summary>
    public Post? ToggleLike(string id, string reader)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var post = Find(connection, id, reader);
            if (post is null)
            {
                return null;
            }

            connection.Run(
                post.Liked
                    ? "DELETE FROM post_likes WHERE post = $id AND account = $reader;"
                    : "INSERT INTO post_likes (post, account) VALUES ($id, $reader);",
                ("$id", id),
                ("$reader", reader));
            return Find(connection, id, reader);
        });
    }

    /// <summary>Adds a comment; false for an unknown post.</summary>
    public bool Comment(string post, string author, string text)
    {
        using var connection = database.Open();
        return connection.Run(
            "INSERT INTO post_comments (post, author, body, created_at) SELECT id, $author, $body, $now FROM posts WHERE id = $post;",
            ("$post", post),
            ("$author", author),
            ("$body", text),
            ("$now", clock.NowText())) == 1;
    }

    /// <summary>The comments of a post, oldest first.</summary>
    public List<PostComment> Comments(string post)
    {
        using var connection = database.Open();
        return connection.Query(
            """
            SELECT c.id, c.post, c.author, a.name, c.body FROM post_comments c JOIN accounts a ON a.uuid = c.author
            WHERE c.post = $post ORDER BY c.id;
            """,
            row => new PostComment(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4)),
            ("$post", post));
    }

    /// <summary>Deletes a comment of <paramref name="post"/>; only its author or the channel's owner may.</summary>
    public bool DeleteComment(string account, long comment, string post)
    {
        using var connection = database.Open();
        return connection.Run(
            """
            DELETE FROM post_comments WHERE id = $comment AND post = $post AND (author = $account OR EXISTS (
                SELECT 1 FROM posts p JOIN channels ch ON ch.id = p.channel WHERE p.id = $post AND ch.owner = $account));
            """,
            ("$comment", comment),
            ("$post", post),
            ("$account", account)) == 1;
    }

    private static bool OwnsChannel(SqliteConnection connection, string owner, string channel) =>
        connection.Scalar("SELECT 1 FROM channels WHERE id = $channel AND owner = $owner;", ("$channel", channel), ("$owner", owner)) is not null;

    private static string? OwnedPostMedia(SqliteConnection connection, string owner, string id) =>
        connection.Scalar(
            "SELECT p.media FROM posts p JOIN channels ch ON ch.id = p.channel WHERE p.id = $id AND ch.owner = $owner;",
            ("$id", id),
            ("$owner", owner)) as string;

    private static Post? Find(SqliteConnection connection, string id, string reader) =>
        connection.Single($"SELECT {Columns} FROM posts p WHERE p.id = $id;", Read, ("$reader", reader), ("$id", id));

    private static Post Read(SqliteDataReader row) => new(
        row.GetInt64(0),
        row.GetString(1),
        row.GetString(2),
        row.GetString(3),
        row.GetString(4),
        row.GetString(5),
        StoredTime.ReadTime(row.GetString(6)),
        row.GetString(7),
        row.GetString(8),
        row.GetString(9),
        row.GetInt64(10) != 0,
        row.GetInt32(11),
        row.GetInt32(12));
}
