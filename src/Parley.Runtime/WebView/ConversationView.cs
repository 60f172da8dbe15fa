namespace Parley.Runtime.WebView;

public enum MessageItemKind
{
    Date,
    Text,
    Image,
    Voice,
    Video,
    Sticker,
    Post,
}

/// <summary>
/// One item of the open conversation: a date separator (<see cref="Text"/> is the day), or a
/// message from the partner or the signed-in user with its clock time. A text message keeps its
/// markup as <see cref="Segments"/>; a media item its <see cref="MediaUrl"/> and size text; a
/// channel's post its <see cref="Post"/> card.
/// </summary>
public sealed record MessageItem(
    MessageItemKind Kind,
    bool FromPartner,
    string Time,
    string Text,
    IReadOnlyList<MessageSegment> Segments,
    string MediaUrl,
    string Size,
    PostCard? Post = null)
{
    public static MessageItem Date(string day) => new(MessageItemKind.Date, false, "", day, [], "", "");
}

/// <summary>The entry whose conversation the panel shows, as the contact list had it when it was opened.</summary>
public sealed record ConversationPartner(string Id, string Name, string PictureUrl, int Type, int Status, bool IsOwner);

/// <summary>One choice of the conversation's context menu; <see cref="Action"/> is what the page is told.</summary>
public sealed record ConversationMenuEntry(string Label, string Action);

/// <summary>
/// The conversation panel: whose conversation it is, whether it is open, its items in order and
/// its context menu. Items are only appended, until the page empties the panel. Main thread only.
/// </summary>
public sealed class ConversationView(PageModel page)
{
    private readonly List<MessageItem> items = [];
    private readonly List<ConversationMenuEntry> menu = [];

    public ConversationPartner? Partner { get; private set; }

    /// <summary>Whether the page slid the panel in ("openPanel('right')").</summary>
    public bool IsOpen { get; private set; }

    public IReadOnlyList<MessageItem> Items => items;

    public IReadOnlyList<ConversationMenuEntry> Menu => menu;

    /// <summary>Grows each time the page asks for the newest message to be shown.</summary>
    public long ScrollToEndRequests { get; private set; }

    internal void Start(ConversationPartner partner)
    {
        Partner = partner;
        IsOpen = false;
        items.Clear();
        menu.Clear();
        page.Changed();
    }

    internal void SetOpen(bool open)
    {
        IsOpen = open;
        page.Changed();
    }

    internal void Add(MessageItem item)
    {
        items.Add(item);
        page.Changed();
    }

    /// <summary>Changes the card of the post with this id; false when the panel shows no such post.</summary>
    internal bool UpdatePost(string id, Func<PostCard, PostCard> change)
    {
        var index = items.FindIndex(item => item.Post?.Id == id);
        if (index < 0)
        {
            return false;
        }

        items[index] = items[index] with { Post = change(items[index].Post!) };
        page.Changed();
        return true;
    }

    internal void AddMenuEntry(ConversationMenuEntry entry)
    {
        menu.Add(entry);
        page.Changed();
    }

    internal void ScrollToEnd()
    {
        ScrollToEndRequests++;
        page.Changed();
    }

    /// <summary>The page emptied the panel's list ("messengerTable.innerHTML = ''").</summary>
    internal void ClearItems()
    {
        items.Clear();
        page.Changed();
    }

    /// <summary>A new page: no conversation.</summary>
    internal void Reset()
    {
        Partner = null;
        IsOpen = false;
        items.Clear();
        menu.Clear();
        page.Changed();
    }
}
