namespace Parley.Runtime.WebView;

/// <summary>
/// One post of a channel's feed as the page drew it: its title and text, its picture or video
/// (<see cref="MediaKind"/> "image", "video" or empty), whether the reader wrote it and likes it,
/// and its counts.
/// </summary>
public sealed record PostCard(
    string Id,
    string Title,
    string Text,
    string MediaUrl,
    string MediaKind,
    string Size,
    bool Own,
    bool Liked,
    int Likes,
    int Comments,
    string Link);

/// <summary>A comment of the open thread; <see cref="Mine"/> when the reader wrote it.</summary>
public sealed record PostComment(string Id, string Author, string Text, bool Mine);

/// <summary>The comment thread of one post, open over the feed. Main thread only.</summary>
public sealed class CommentThreadView(PageModel page)
{
    private readonly List<PostComment> comments = [];

    /// <summary>The post whose comments are shown; empty while no thread is open.</summary>
    public string PostId { get; private set; } = "";

    public bool IsOpen => PostId.Length > 0;

    public IReadOnlyList<PostComment> Comments => comments;

    /// <summary>The user closes the thread.</summary>
    public void Close()
    {
        PostId = "";
        comments.Clear();
        page.Changed();
    }

    internal void Open(string postId)
    {
        PostId = postId;
        comments.Clear();
        page.Changed();
    }

    internal void Add(PostComment comment)
    {
        comments.Add(comment);
        page.Changed();
    }
}
