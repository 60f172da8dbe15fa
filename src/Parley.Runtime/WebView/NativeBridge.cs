/*
 * Connects the page's script, run by Jint, with the native views in both directions. Script calls
 * land on small bridge objects, which pack plain strings, numbers and booleans into rows, dialogs
 * and items and pass them to the view classes that hold the state. User input travels the other
 * way: the script registers a function per input name through On, and Invoke later looks it up and
 * runs it. Bind adds a third path, from a script's write to a PageElement property to a script
 * function that can pass the value on to a view.
 */
using Jint;
using Jint.Native;

namespace Parley.Runtime.WebView;

/// <summary>
/// The page's <c>native</c> object: the native views its script draws into, and the two hooks
/// that tie the page to them (element bindings and input handlers). Script-facing: the public
/// members are what the page calls, in camel case. Main thread only.
/// </summary>
internal sealed class NativeBridge(Engine engine, PageModel page)
{
    /// <summary>
    /// Names match by exact case, and registering a name again replaces its earlier function.
    /// </summary>
    private readonly Dictionary<string, JsValue> handlers = new(StringComparer.Ordinal);

    public OwnerBridge Owner { get; } = new(page.Owner);

    public ContactsBridge Contacts { get; } = new(page.Contacts);

    public SearchBridge Search { get; } = new(page.Search);

    public DialogsBridge Dialogs { get; } = new(page.Dialogs);

    public ConversationBridge Conversation { get; } = new(page.Conversation);

    /// <summary>
    /// Posts are items of the conversation, so this bridge shares the view used by Conversation and
    /// adds the comment thread.
    /// </summary>
    public PostsBridge Posts { get; } = new(page.Conversation, page.Comments);

    /// <summary>Registers the page function that handles one kind of user input.</summary>
    public void On(string name, JsValue handler) => handlers[name] = handler;

    /// <summary>Runs <paramref name="handler"/> with the new value whenever the page writes that property.</summary>
    public void Bind(PageElement element, string property, JsValue handler) =>
        element.Changed += (changed, value) =>
        {
            // Changed is raised for each property of the element, so the name filters here. It
            // must be spelled as PageElement raises it, such as "innerHTML" or "style.display".
            if (changed == property)
            {
                // Runs synchronously inside the property write. PageElement raises Changed even
                // when the value is the same, so a handler that writes its own bound property
                // would re-enter itself.
                engine.Invoke(handler, value);
            }
        };

    /// <summary>
    /// True means that a handler was registered and ran; the function's own return value is
    /// dropped. An exception from the script reaches the caller.
    /// </summary>
    internal bool Invoke(string name, string[] args)
    {
        if (!handlers.TryGetValue(name, out var handler))
        {
            return false;
        }

        // Each string becomes its own script argument, so two entries call the function with two
        // parameters, both text.
        engine.Invoke(handler, args.Select(arg => (object)arg).ToArray());
        return true;
    }
}

/// <summary>
/// Each setter passes one named argument and leaves the others null, which OwnerHeader.Set takes as
/// "keep the current value". An empty string is not null and so blanks the text.
/// </summary>
internal sealed class OwnerBridge(OwnerHeader owner)
{
    public void SetName(string text) => owner.Set(name: text);

    public void SetLogin(string text) => owner.Set(login: text);

    public void SetImage(string url) => owner.Set(imageUrl: url);

    public void SetCaption(string text) => owner.Set(welcomeCaption: text);
}

internal sealed class ContactsBridge(ContactListView contacts)
{
    public void Put(string id, string name, string tag, string picture, int status, int type, bool owner, string statusLabel, bool blinking) =>
        contacts.Put(new ContactRow(id, name, tag, picture, status, type, owner, statusLabel, blinking));

    /// <summary>
    /// Rows are immutable and updates swap in a copy, so a row fetched earlier does not show later
    /// changes; null when the id is unknown.
    /// </summary>
    public ContactRow? Get(string id) => contacts.Find(id);

    /// <summary>
    /// Like the other updates by id, returns false when the list has no such row.
    /// ContactListView.Update restores the id and type, so a row changes group only through Put.
    /// </summary>
    public bool SetBlink(string id, bool blinking) => contacts.Update(id, row => row with { Blinking = blinking });

    public bool SetStatus(string id, int status, string statusLabel) =>
        contacts.Update(id, row => row with { Status = status, StatusLabel = statusLabel });

    public bool Rename(string id, string name, string tag) => contacts.Update(id, row => row with { Name = name, Tag = tag });

    public bool Remove(string id) => contacts.Remove(id);

    public void Clear() => contacts.Clear();
}

internal sealed class SearchBridge(SearchListView search)
{
    public void Add(string id, string name, string tag, string picture, int status, int type, string actionLabel) =>
        search.Add(new SearchRow(id, name, tag, picture, status, type, actionLabel));

    public SearchRow? Get(string id) => search.Rows.FirstOrDefault(row => row.Id == id);

    public void Clear() => search.Clear();
}

internal sealed class DialogsBridge(DialogStack dialogs)
{
    /// <summary>Opens a dialog of a <see cref="DialogKind"/> named in any letter case; returns its id.</summary>
    public int Show(string kind, string title, string text)
    {
        // Compares against the declared names because Enum.Parse alone would also accept numeric
        // text: "postedit" finds PostEdit, while "3" throws instead of opening a Profile dialog.
        var name = Enum.GetNames<DialogKind>().FirstOrDefault(name => name.Equals(kind, StringComparison.OrdinalIgnoreCase))
            ?? throw new ArgumentException($"Unknown dialog kind \"{kind}\"");
        // The id is the script's only handle to the dialog. Numbering starts at 1, which leaves 0
        // free for Top to mean "none".
        return dialogs.Show(Enum.Parse<DialogKind>(name), title, text).Id;
    }

    /// <summary>
    /// Does nothing when the dialog is already closed, as with the other changes by id.
    /// </summary>
    public void AddField(int id, string name, string label, string value, bool editable) =>
        dialogs.Change(id, dialog => dialog.AddField(new DialogField(name, label, value, editable)));

    public void AddButton(int id, string label, string action) => AddButton(id, label, action, "");

    public void AddButton(int id, string label, string action, string argument) =>
        dialogs.Change(id, dialog => dialog.AddButton(new DialogButton(label, action, argument)));

    public void SetImage(int id, string url) => dialogs.Change(id, dialog => dialog.ImageUrl = url);

    /// <summary>The field's current value, as the user left it; empty when there is no such field.</summary>
    public string Field(int id, string name) => dialogs.Find(id)?.Field(name)?.Value ?? "";

    /// <summary>
    /// Gives the declared spelling whatever case Show received, so "postedit" comes back as
    /// "PostEdit"; empty when the dialog is not open.
    /// </summary>
    public string Kind(int id) => dialogs.Find(id)?.Kind.ToString() ?? "";

    /// <summary>The id of the top dialog, 0 when none is open.</summary>
    public int Top() => dialogs.Top?.Id ?? 0;

    public bool Close(int id) => dialogs.Close(id);
}

internal sealed class ConversationBridge(ConversationView conversation)
{
    /// <summary>
    /// Call this before adding items or menu entries and before Open, since it empties both lists
    /// and marks the panel closed. Type comes before status here, the reverse of
    /// ContactsBridge.Put.
    /// </summary>
    public void Start(string id, string name, string picture, int type, int status, bool isOwner) =>
        conversation.Start(new ConversationPartner(id, name, picture, type, status, isOwner));

    public void Open(bool open) => conversation.SetOpen(open);

    public bool IsOpen() => conversation.IsOpen;

    public void AddMenu(string label, string action) => conversation.AddMenuEntry(new ConversationMenuEntry(label, action));

    public void AddDate(string day) => conversation.Add(MessageItem.Date(day));

    /// <summary>A text message; <paramref name="markup"/> is drawn, never run.</summary>
    public void AddText(string markup, bool fromPartner, string time) =>
        conversation.Add(new MessageItem(MessageItemKind.Text, fromPartner, time, markup, MessageMarkup.Parse(markup), "", ""));

    /// <summary>A media item of a <see cref="MessageItemKind"/> named in any letter case.</summary>
    public void AddMedia(string kind, string url, bool fromPartner, string time, string size) =>
        conversation.Add(new MessageItem(Enum.Parse<MessageItemKind>(kind, ignoreCase: true), fromPartner, time, "", [], url, size));

    public void ScrollToEnd() => conversation.ScrollToEnd();

    /// <summary>
    /// Empties the items only; the partner, the menu and the open state stay.
    /// </summary>
    public void Clear() => conversation.ClearItems();
}

internal sealed class PostsBridge(ConversationView conversation, CommentThreadView comments)
{
    /// <summary>
    /// The item's side is the inverse of own. The media address and size go into both the item and
    /// its card, and later updates by post id change the card alone.
    /// </summary>
    public void Add(string id, string title, string text, string time, string mediaUrl, string mediaKind, string size, bool own, bool liked, int likes, int commentCount, string link) =>
        conversation.Add(new MessageItem(MessageItemKind.Post, !own, time, "", [], mediaUrl, size,
            new PostCard(id, title, text, mediaUrl, mediaKind, size, own, liked, likes, commentCount, link)));

    /// <summary>
    /// Stores the total as given, without counting from liked; false when the panel shows no such
    /// post.
    /// </summary>
    public bool SetLike(string id, bool liked, int likes) => conversation.UpdatePost(id, card => card with { Liked = liked, Likes = likes });

    public bool Update(string id, string title, string text, string mediaUrl, string mediaKind) =>
        conversation.UpdatePost(id, card => card with { Title = title, Text = text, MediaUrl = mediaUrl, MediaKind = mediaKind });

    public void OpenComments(string postId) => comments.Open(postId);

    /// <summary>Closes an open comment thread; false when none was open.</summary>
    public bool CloseComments()
    {
        if (!comments.IsOpen)
        {
            return false;
        }

        comments.Close();
        return true;
    }

    public void AddComment(string id, string author, string text, bool mine) => comments.Add(new PostComment(id, author, text, mine));

    /// <summary>
    /// AddComment passes a comment to the thread only, so the number on the post's card changes
    /// through this call.
    /// </summary>
    public bool SetCommentCount(string postId, int count) => conversation.UpdatePost(postId, card => card with { Comments = count });
}
