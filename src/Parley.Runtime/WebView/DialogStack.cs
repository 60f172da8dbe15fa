namespace Parley.Runtime.WebView;

public enum DialogKind
{
    /// <summary>A question with OK and Cancel.</summary>
    Confirmation,

    /// <summary>A text with OK only.</summary>
    Message,

    /// <summary>A spinner while the app works; no buttons.</summary>
    Waiting,

    Profile,
    ChannelInfo,
    ChannelEdit,
    PostEdit,

    /// <summary>A list of choices, one button each, and Cancel.</summary>
    Menu,

    /// <summary>Fields for the user to fill, with the page's buttons.</summary>
    Form,
}

/// <summary>A labelled value of a dialog; editable fields take the user's typing.</summary>
public sealed record DialogField(string Name, string Label, string Value, bool Editable);

/// <summary>
/// A dialog button; <see cref="Action"/> is the page handler it runs, with the dialog's id and
/// <see cref="Argument"/> (a menu's choice, a link's token).
/// </summary>
public sealed record DialogButton(string Label, string Action, string Argument = "");

/// <summary>One open dialog. Main thread only.</summary>
public sealed class PageDialog(int id, DialogKind kind, string title, string text)
{
    private readonly List<DialogField> fields = [];
    private readonly List<DialogButton> buttons = [];

    public int Id { get; } = id;

    public DialogKind Kind { get; } = kind;

    public string Title { get; } = title;

    /// <summary>The dialog's text; line feeds break it into lines.</summary>
    public string Text { get; } = text;

    public string ImageUrl { get; internal set; } = "";

    public IReadOnlyList<DialogField> Fields => fields;

    public IReadOnlyList<DialogButton> Buttons => buttons;

    public DialogField? Field(string name) => fields.Find(field => field.Name == name);

    internal void AddField(DialogField field) => fields.Add(field);

    internal void AddButton(DialogButton button) => buttons.Add(button);

    internal void SetField(string name, string value)
    {
        var index = fields.FindIndex(field => field.Name == name);
        if (index >= 0 && fields[index].Editable)
        {
            fields[index] = fields[index] with { Value = value };
        }
    }
}

/// <summary>The open dialogs, the last one on top. Main thread only.</summary>
public sealed class DialogStack(PageModel page)
{
    private readonly List<PageDialog> dialogs = [];
    private int lastId;

    public IReadOnlyList<PageDialog> Open => dialogs;

    public PageDialog? Top => dialogs.Count == 0 ? null : dialogs[^1];

    public PageDialog? Find(int id) => dialogs.Find(dialog => dialog.Id == id);

    internal PageDialog Show(DialogKind kind, string title, string text)
    {
        var dialog = new PageDialog(++lastId, kind, title, text);
        dialogs.Add(dialog);
        page.Changed();
        return dialog;
    }

    internal void Change(int id, Action<PageDialog> change)
    {
        if (Find(id) is { } dialog)
        {
            change(dialog);
            page.Changed();
        }
    }

    internal void SetField(int id, string name, string value) => Change(id, dialog => dialog.SetField(name, value));

    internal bool Close(int id)
    {
        var closed = dialogs.RemoveAll(dialog => dialog.Id == id) > 0;
        if (closed)
        {
            page.Changed();
        }

        return closed;
    }

    internal void Clear()
    {
        dialogs.Clear();
        page.Changed();
    }
}
