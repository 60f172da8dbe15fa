using System.Globalization;
using System.Runtime.CompilerServices;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Media;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>
/// Posts of channels: the feed in pages, one post for its editor, writing and deleting (the channel's
/// owner only), likes and comments (any signed-in reader). A refused write is logged; a refused
/// "CREATE_POST" or "SAVE_POST" is answered with an empty id, since the author's editor waits for the answer.
/// </summary>
internal sealed class PostCommands(PostStore posts, MediaFiles media, PostPictures pictures, TextLimits limits, ServerLog log, CultureInfo protocolCulture)
{
    public const int PageSize = 20;

    // "..." stands for "no media" in a new post and for "keep the media" in a saved one.
    private const string NoMedia = "...";

    private static readonly string[] FeedFields = ["id", "name", "desc", "owner", "date", "media", "weblink", "like", "likes", "comments", "size"];
    private static readonly string[] SingleFields = ["id", "name", "desc", "media"];
    private static readonly string[] CommentFields = ["id", "owner", "comment", "uuid"];

    // The oldest post each connection has received of each channel, so "next page" is per connection.
    private readonly ConditionalWeakTable<ClientConnection, Dictionary<string, long>> pageEnds = [];

    /// <summary>"GET_POSTS▬" channel "▬0" (or no page field) the newest page; "▬1" the page after the last one this connection received.</summary>
    public void GetPosts(ClientConnection client, Frame frame)
    {
        var channel = frame[1];
        var ends = pageEnds.GetOrCreateValue(client);
        long before;
        lock (ends)
        {
            // A channel opened from a link asks without the page field: the newest page.
            before = frame.Count > 2 && frame[2] == "1" && ends.TryGetValue(channel, out var end) ? end : long.MaxValue;
        }

        var page = posts.Page(channel, client.AccountUuid!, before, PageSize);
        if (page.Count > 0)
        {
            lock (ends)
            {
                ends[channel] = page[^1].Seq;
            }
        }

        client.Send(Frame.Join("GET_POSTS", XmlRecords.List(page, FeedFields, FeedValues)));
    }

    /// <summary>"GET_SINGLE_POST▬" id → the post's id, title, text and media for the editor; nothing for an unknown post.</summary>
    public void GetSinglePost(ClientConnection client, Frame frame)
    {
        var post = posts.Find(frame[1], client.AccountUuid!);
        if (post is null)
        {
            log.Info($"{client} asked for a post that does not exist");
            return;
        }

        client.Send(Frame.Join("GET_SINGLE_POST", XmlRecords.List([post], SingleFields, p => [p.Id, p.Title, p.Text, p.Media])));
    }

    /// <summary>
    /// "CREATE_POST▬" channel "▬" title "▬" text "▬" media "▬" extension "▬" size → "CREATE_POST▬" and the
    /// new post's id, or an empty id when refused (a channel not the asker's, a long title or text, media
    /// that is not what its extension asks for), so that the author's waiting editor always hears back.
    /// </summary>
    public async Task CreatePost(ClientConnection client, Frame frame)
    {
        var (channel, title, text, base64, extension, size) = (frame[1], frame[2].Trim(), frame[3], frame[4], frame[5], frame[6]);
        var created = await CreatedAsync(client, channel, title, text, base64, extension, size);
        client.Send(Frame.Join("CREATE_POST", created?.Id ?? ""));
    }

    /// <summary>
    /// "SAVE_POST▬" id "▬" title "▬" text "▬" media "▬" extension "▬" size → id, title, text and the post's
    /// media file as stored; when refused (as for "CREATE_POST", or an unknown post) the same fields all empty.
    /// </summary>
    public async Task SavePost(ClientConnection client, Frame frame)
    {
        var (id, title, text, base64, extension, size) = (frame[1], frame[2].Trim(), frame[3], frame[4], frame[5], frame[6]);
        var saved = await SavedAsync(client, id, title, text, base64, extension, size);
        client.Send(saved is null
            ? Frame.Join("SAVE_POST", "", "", "", "")
            : Frame.Join("SAVE_POST", saved.Id, saved.Title, saved.Text, saved.Media));
    }

    /// <summary>
    /// "DELETE_POST▬" id → "DELETE_POST"; the post's media file and comments go with it. A refused
    /// delete (not the owner's, or already gone) is answered too: the asker's feed, which it cleared,
    /// is fetched again and shows what is really there.
    /// </summary>
    public void DeletePost(ClientConnection client, Frame frame)
    {
        var removed = posts.Delete(client.AccountUuid!, frame[1]);
        if (removed is null)
        {
            log.Warn($"{client} tried to delete a post it does not own or that is gone");
        }
        else
        {
            media.Delete(removed);
        }
        client.Send("DELETE_POST");
    }

    /// <summary>"GETSET_LIKE▬" id "▬1" toggles the asker's like → id, the resulting like and the count.</summary>
    public void GetSetLike(ClientConnection client, Frame frame)
    {
        var post = posts.ToggleLike(frame[1], client.AccountUuid!);
        if (post is null)
        {
            log.Info($"{client} liked a post that does not exist");
            return;
        }

        client.Send(Frame.Join("GETSET_LIKE", post.Id, Flag(post.Liked), Count(post.Likes)));
    }

    /// <summary>"READ_POST_COMMENTS▬" id → &lt;dat post="id"&gt; with id, owner (the commenter's name), comment and uuid per comment.</summary>
    public void ReadPostComments(ClientConnection client, Frame frame)
    {
        var post = frame[1];
        var list = XmlRecords.List(
            posts.Comments(post),
            CommentFields,
            c => [c.Id.ToString(CultureInfo.InvariantCulture), c.AuthorName, c.Text, c.Author],
            [("post", post)]);
        client.Send(Frame.Join("READ_POST_COMMENTS", list));
    }

    /// <summary>"WRITE_POST_COMMENT▬" post "▬" text; the page asks for the comments again afterwards.</summary>
    public void WritePostComment(ClientConnection client, Frame frame)
    {
        var text = frame[2].Trim();
        if (!limits.IsComment(text) || !posts.Comment(frame[1], client.AccountUuid!, text))
        {
            log.Warn($"{client} wrote a comment that was refused (empty, too long or for an unknown post)");
        }
    }

    /// <summary>"DELETE_POST_COMMENT▬" comment "▬" post: the comment's author or the channel's owner only.</summary>
    public void DeletePostComment(ClientConnection client, Frame frame)
    {
        if (!long.TryParse(frame[1], NumberStyles.None, CultureInfo.InvariantCulture, out var comment)
            || !posts.DeleteComment(client.AccountUuid!, comment, frame[2]))
        {
            log.Warn($"{client} tried to delete a comment that is not theirs or does not exist");
        }
    }

    private IReadOnlyList<string> FeedValues(Post p) =>
    [
        p.Id, p.Title, p.Text, p.Author, p.Date.ToLocalTime().DateTime.ToString("G", protocolCulture),
        p.Media, p.WebLink, Flag(p.Liked), Count(p.Likes), Count(p.Comments), p.Size,
    ];

    private bool Acceptable(ClientConnection client, string title, string text)
    {
        if (limits.IsPostTitle(title) && limits.IsPostText(text))
        {
            return true;
        }

        log.Warn($"{client} sent a post whose title or text is too long");
        return false;
    }

    private async Task<Post?> CreatedAsync(ClientConnection client, string channel, string title, string text, string base64, string extension, string size)
    {
        if (!Acceptable(client, title, text) || await StoredMediaAsync(client, channel, base64, extension) is not (true, var file))
        {
            return null;
        }

        var post = posts.Create(client.AccountUuid!, channel, title, text, file ?? "", size);
        if (post is null)
        {
            media.Delete(file ?? "");
            log.Warn($"{client} tried to post to a channel it does not own; refused");
        }

        return post;
    }

    private async Task<Post?> SavedAsync(ClientConnection client, string id, string title, string text, string base64, string extension, string size)
    {
        var existing = posts.Find(id, client.AccountUuid!);
        if (existing is null)
        {
            log.Warn($"{client} tried to change a post that does not exist; refused");
            return null;
        }

        if (!Acceptable(client, title, text) || await StoredMediaAsync(client, existing.Channel, base64, extension) is not (true, var file))
        {
            return null;
        }

        var replaced = posts.Save(client.AccountUuid!, id, title, text, file, size);
        if (replaced is null)
        {
            media.Delete(file ?? "");
            log.Warn($"{client} tried to change a post it does not own; refused");
            return null;
        }

        media.Delete(replaced);
        return posts.Find(id, client.AccountUuid!);
    }

    /// <summary>
    /// Checks the media of a post request by its content and stores it: (true, null) for "...", else
    /// (true, the stored file's path); (false, null), with a log line, for media that is not what its
    /// extension asks for. A picture is stored as a JPEG whatever its own format.
    /// </summary>
    private async Task<(bool Accepted, string? File)> StoredMediaAsync(ClientConnection client, string channel, string base64, string extension)
    {
        if (base64 == NoMedia)
        {
            return (true, null);
        }

        var stored = MediaChecks.FromBase64(base64) is not { } bytes ? null : extension switch
        {
            ".JPG" => await pictures.AsJpegAsync(bytes),
            ".MP4" => MediaChecks.IsMp4(bytes) ? bytes : null,
            _ => null,
        };
        if (stored is null)
        {
            log.Warn($"{client} sent post media that is no {Expected(extension)}; refused");
            return (false, null);
        }

        return (true, media.WriteNew($"{channel}/posts", extension.ToLowerInvariant(), stored));
    }

    private static string Expected(string extension) => extension switch
    {
        ".JPG" => "picture this server decodes within its pixel bound",
        ".MP4" => "MP4 video",
        _ => "known kind (a post carries a .JPG or an .MP4)",
    };

    private static string Flag(bool value) => value ? "true" : "false";

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);
}
