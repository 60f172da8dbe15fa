using Jint;
using Jint.Native;
using Jint.Runtime.Interop;

namespace Parley.Runtime.WebView;

/// <summary>
/// The page's <c>native</c> object (<see cref="Script"/>): the native views its script draws into,
/// and the two hooks that tie the page to them (element bindings and input handlers). Members are
/// host functions in camel case (see <see cref="HostObject"/>), since the page calls them for each
/// row it draws. Main thread only.
/// </summary>
internal sealed class NativeBridge
{
    // A binding's handler that writes a bound property runs the bindings again inside itself. Each such
    // level passes through the host and takes far more of the thread's stack than a script call, so a page
    // that does it without end would overflow the stack even as the engine's guard unwinds it: the nesting
    // is bounded here instead.
    private const int MostNestedBindings = 32;

    private readonly Engine engine;
    private readonly Dictionary<string, JsValue> handlers = new(StringComparer.Ordinal);
    private int nestedBindings;

    public NativeBridge(Engine engine, PageModel page)
    {
        this.engine = engine;
        Script = new HostObject(engine)
            .Member("owner", Owner(engine, page.Owner))
            .Member("contacts", Contacts(engine, page.Contacts))
            .Member("search", Search(engine, page.Search))
            .Member("dialogs", Dialogs(engine, page.Dialogs))
            .Member("conversation", Conversation(engine, page.Conversation))
            .Member("posts", Posts(engine, page.Conversation, page.Comments))
            .Action("on", args => handlers[args.Text(0)] = args.At(1))
            .Action("bind", args => Bind(Element(args.At(0)), args.Text(1), args.At(2)))
            .Object;
    }

    public JsObject Script { get; }

    internal bool Invoke(string name, string[] args)
    {
        if (!handlers.TryGetValue(name, out var handler))
        {
            return false;
        }

        engine.Invoke(handler, args.Select(arg => (object)arg).ToArray());
        return true;
    }

    /// <summary>Runs <paramref name="handler"/> with the new value whenever the page writes that property.</summary>
    private void Bind(PageElement element, string property, JsValue handler) =>
        element.Changed += (changed, value) =>
        {
            if (changed != property)
            {
                return;
            }

            if (nestedBindings == MostNestedBindings)
            {
                throw new InvalidOperationException($"Element bindings nested more than {MostNestedBindings} deep: a handler keeps writing a bound property");
            }

            nestedBindings++;
            try
            {
                engine.Invoke(handler, value);
            }
            finally
            {
                nestedBindings--;
            }
        };

    private static PageElement Element(JsValue value) =>
        value is ObjectWrapper { Target: PageElement element } ? element : throw new ArgumentException($"Not a page element: {value}");

    private static JsObject Owner(Engine engine, OwnerHeader owner) => new HostObject(engine)
        .Action("setName", args => owner.Set(name: args.Text(0)))
        .Action("setLogin", args => owner.Set(login: args.Text(0)))
        .Action("setImage", args => owner.Set(imageUrl: args.Text(0)))
        .Action("setCaption", args => owner.Set(welcomeCaption: args.Text(0)))
        .Object;

    private static JsObject Contacts(Engine engine, ContactListView contacts) => new HostObject(engine)
        .Action("put", args => contacts.Put(new ContactRow(
            args.Text(0), args.Text(1), args.Text(2), args.Text(3), args.Integer(4), args.Integer(5), args.Flag(6), args.Text(7), args.Flag(8))))
        .Function("get", args => JsValue.FromObject(engine, contacts.Find(args.Text(0))))
        .Function("setBlink", args => contacts.Update(args.Text(0), row => row with { Blinking = args.Flag(1) }))
        .Function("setStatus", args => contacts.Update(args.Text(0), row => row with { Status = args.Integer(1), StatusLabel = args.Text(2) }))
        .Function("rename", args => contacts.Update(args.Text(0), row => row with { Name = args.Text(1), Tag = args.Text(2) }))
        .Function("remove", args => contacts.Remove(args.Text(0)))
        .Action("clear", _ => contacts.Clear())
        .Object;

    private static JsObject Search(Engine engine, SearchListView search) => new HostObject(engine)
        .Action("add", args => search.Add(new SearchRow(
            args.Text(0), args.Text(1), args.Text(2), args.Text(3), args.Integer(4), args.Integer(5), args.Text(6))))
        .Function("get", args => JsValue.FromObject(engine, search.Rows.FirstOrDefault(row => row.Id == args.Text(0))))
        .Action("clear", _ => search.Clear())
        .Object;

    private static JsObject Dialogs(Engine engine, DialogStack dialogs) => new HostObject(engine)
        .Function("show", args => dialogs.Show(DialogKindNamed(args.Text(0)), args.Text(1), args.Text(2)).Id)
        .Action("addField", args => dialogs.Change(args.Integer(0), dialog =>
            dialog.AddField(new DialogField(args.Text(1), args.Text(2), args.Text(3), args.Flag(4)))))
        .Action("addButton", args => dialogs.Change(args.Integer(0), dialog =>
            dialog.AddButton(new DialogButton(args.Text(1), args.Text(2), args.Text(3)))))
        .Action("setImage", args => dialogs.Change(args.Integer(0), dialog => dialog.ImageUrl = args.Text(1)))
        // The field's current value, as the user left it; empty when there is no such field.
        .Function("field", args => dialogs.Find(args.Integer(0))?.Field(args.Text(1))?.Value ?? "")
        .Function("kind", args => dialogs.Find(args.Integer(0))?.Kind.ToString() ?? "")
        // The id of the top dialog, 0 when none is open.
        .Function("top", _ => dialogs.Top?.Id ?? 0)
        .Function("close", args => dialogs.Close(args.Integer(0)))
        .Object;

    /// <summary>A <see cref="DialogKind"/> named in any letter case.</summary>
    private static DialogKind DialogKindNamed(string kind)
    {
        foreach (var value in Enum.GetValues<DialogKind>())
        {
            if (value.ToString().Equals(kind, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        throw new ArgumentException($"Unknown dialog kind \"{kind}\"");
    }

    private static JsObject Conversation(Engine engine, ConversationView conversation) => new HostObject(engine)
        .Action("start", args => conversation.Start(new ConversationPartner(
            args.Text(0), args.Text(1), args.Text(2), args.Integer(3), args.Integer(4), args.Flag(5))))
        .Action("open", args => conversation.SetOpen(args.Flag(0)))
        .Function("isOpen", _ => conversation.IsOpen)
        .Action("addMenu", args => conversation.AddMenuEntry(new ConversationMenuEntry(args.Text(0), args.Text(1))))
        .Action("addDate", args => conversation.Add(MessageItem.Date(args.Text(0))))
        // A text message: its markup is drawn, never run.
        .Action("addText", args => conversation.Add(new MessageItem(
            MessageItemKind.Text, args.Flag(1), args.Text(2), args.Text(0), MessageMarkup.Parse(args.Text(0)), "", "")))
        // A media item of a MessageItemKind named in any letter case.
        .Action("addMedia", args => conversation.Add(new MessageItem(
            Enum.Parse<MessageItemKind>(args.Text(0), ignoreCase: true), args.Flag(2), args.Text(3), "", [], args.Text(1), args.Text(4))))
        .Action("scrollToEnd", _ => conversation.ScrollToEnd())
        .Action("clear", _ => conversation.ClearItems())
        .Object;

    private static JsObject Posts(Engine engine, ConversationView conversation, CommentThreadView comments) => new HostObject(engine)
        .Action("add", args => AddPost(conversation, args))
        .Function("setLike", args => conversation.UpdatePost(args.Text(0), card => card with { Liked = args.Flag(1), Likes = args.Integer(2) }))
        .Function("update", args => conversation.UpdatePost(args.Text(0), card => card with
        {
            Title = args.Text(1),
            Text = args.Text(2),
            MediaUrl = args.Text(3),
            MediaKind = args.Text(4),
        }))
        .Action("openComments", args => comments.Open(args.Text(0)))
        .Function("closeComments", _ => CloseComments(comments))
        .Action("addComment", args => comments.Add(new PostComment(args.Text(0), args.Text(1), args.Text(2), args.Flag(3))))
        .Function("setCommentCount", args => conversation.UpdatePost(args.Text(0), card => card with { Comments = args.Integer(1) }))
        .Object;

    // id, title, text, time, media address, media kind, size, own, liked, likes, comment count, link.
    private static void AddPost(ConversationView conversation, JsValue[] args)
    {
        var card = new PostCard(args.Text(0), args.Text(1), args.Text(2), args.Text(4), args.Text(5), args.Text(6),
            args.Flag(7), args.Flag(8), args.Integer(9), args.Integer(10), args.Text(11));
        conversation.Add(new MessageItem(MessageItemKind.Post, !card.Own, args.Text(3), "", [], card.MediaUrl, card.Size, card));
    }

    /// <summary>Closes an open comment thread; false when none was open.</summary>
    private static bool CloseComments(CommentThreadView comments)
    {
        if (!comments.IsOpen)
        {
            return false;
        }

        comments.Close();
        return true;
    }
}
