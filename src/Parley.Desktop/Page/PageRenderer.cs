using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Page;

/// <summary>
/// Draws the page's views in the web view's place while it is shown: the owner header, a search
/// box, the contact list (or the search results after a search), and the dialogs over them; and
/// hands clicks and typing to the page's handlers. Draws nothing while the web view is hidden.
/// Main thread only.
/// </summary>
public sealed class PageRenderer
{
    private const float HeaderHeight = 76;
    private const float SearchHeight = 56;

    private readonly PageModel page;
    private readonly PageFocus focus = new();
    private readonly DialogOverlay dialogs;
    private readonly EntryList contacts = new();
    private readonly EntryList results = new();
    private readonly TextFieldView search = new(new TextField("Search people and channels"));
    private bool showingResults;
    private bool searchUsers = true;

    public PageRenderer(PageModel page)
    {
        this.page = page;
        dialogs = new DialogOverlay(page, focus);
    }

    /// <summary>The contact list's scroll position, for the debug dump.</summary>
    public float ContactScroll => contacts.Scroll.Offset;

    public bool ShowsSearchResults => showingResults;

    public void Draw(Ui ui, Rectangle area)
    {
        if (!page.Visible || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        var blocked = ui.Pointer.Blocked;
        ui.Pointer.Blocked = blocked || page.Dialogs.Open.Count > 0;
        HandleKeys(ui);
        Raylib.DrawRectangleRec(area, Theme.Window);
        DrawHeader(ui, new Rectangle(area.X, area.Y, area.Width, HeaderHeight));
        DrawSearch(ui, new Rectangle(area.X, area.Y + HeaderHeight, area.Width, SearchHeight));
        var listArea = new Rectangle(area.X, area.Y + HeaderHeight + SearchHeight, area.Width, area.Height - HeaderHeight - SearchHeight);
        if (showingResults)
        {
            DrawResults(ui, listArea);
        }
        else
        {
            DrawContacts(ui, listArea);
        }
        ui.Pointer.Blocked = blocked;
        dialogs.Draw(ui, area);
    }

    private void DrawHeader(Ui ui, Rectangle box)
    {
        var owner = page.Owner;
        var newChannel = new Rectangle(box.X + box.Width - Theme.Padding - 40, box.Y + ((box.Height - 40) / 2), 40, 40);
        var menu = newChannel with { X = newChannel.X - 48 };
        var state = ui.Pointer.Track(owner, box with { Width = menu.X - box.X - 8 });
        Raylib.DrawRectangleRec(box, state is ControlState.Hovered or ControlState.Pressed ? Theme.SurfaceRaised : Theme.Surface);
        Avatar.Draw(ui, owner.ImageUrl, owner.Name, box.X + Theme.Padding + 26, box.Y + (box.Height / 2), 26);
        var textX = box.X + Theme.Padding + 66;
        var width = menu.X - textX - 8;
        ui.Fonts.Bold(Theme.TitleText - 2).DrawLine(owner.Name.Length > 0 ? owner.Name : owner.WelcomeCaption, textX, box.Y + 16, width, Theme.Text);
        var second = owner.Name.Length > 0 && owner.WelcomeCaption.Length > 0 ? $"{owner.Login} · {owner.WelcomeCaption}" : owner.Login;
        ui.Fonts.Regular(Theme.SmallText).DrawLine(second, textX, box.Y + 44, width, Theme.TextMuted);
        if (Button.Draw(ui, "new-channel", newChannel, "+", primary: false))
        {
            ui.Act(page.NewChannel);
        }
        else if (MenuButton.Draw(ui, "owner-menu", menu))
        {
            ui.Act(page.OpenOwnerMenu);
        }
        else if (state == ControlState.Clicked)
        {
            ui.Act(page.TapOwner);
        }
    }

    private void DrawSearch(Ui ui, Rectangle box)
    {
        Raylib.DrawRectangleRec(box, Theme.Window);
        var toggle = new Rectangle(box.X + box.Width - Theme.Padding - 92, box.Y + 8, 92, 40);
        var field = new Rectangle(box.X + Theme.Padding, box.Y + 8, toggle.X - box.X - (2 * Theme.Padding) + 8, 40);
        if (search.Draw(ui, field, focus.Has(search.Field)))
        {
            focus.Set(search.Field);
        }
        var caption = showingResults ? "Close" : searchUsers ? "People" : "Channels";
        if (Button.Draw(ui, "search-mode", toggle, caption, primary: false))
        {
            if (showingResults)
            {
                showingResults = false;
                search.Field.Text = "";
            }
            else
            {
                searchUsers = !searchUsers;
            }
        }
    }

    private void DrawContacts(Ui ui, Rectangle area)
    {
        var rows = page.Contacts.Rows;
        var clicked = contacts.Draw(ui, area, rows.Count, index => Entry(rows[index]), page.IsLoaded ? "No contacts yet" : "Loading…");
        ActOn(ui, clicked, EntryGesture.Menu, page.OpenEntryMenu, page.TapContact);
    }

    private void DrawResults(Ui ui, Rectangle area)
    {
        var rows = page.Search.Rows;
        var clicked = results.Draw(ui, area, rows.Count, index => Entry(rows[index]), "Nothing found");
        ActOn(ui, clicked, EntryGesture.Action, page.PressSearchResultButton, page.TapSearchResult);
    }

    // A click on a row becomes the frame's action: the given gesture's handler, else opening the row.
    private static void ActOn(Ui ui, EntryClick? clicked, EntryGesture gesture, Action<string> onGesture, Action<string> onOpen)
    {
        if (clicked is { } click)
        {
            ui.Act(() => (click.Gesture == gesture ? onGesture : onOpen)(click.Id));
        }
    }

    private void HandleKeys(Ui ui)
    {
        if (page.Dialogs.Open.Count > 0 && dialogs.HandleKeys(ui))
        {
            return;
        }
        if (focus.Field is not { } field || (page.Dialogs.Open.Count > 0 && ReferenceEquals(field, search.Field)))
        {
            return;
        }
        var keyboard = ui.Keyboard;
        if (ReferenceEquals(field, search.Field) && keyboard.EnterPressed)
        {
            var query = field.Text.Trim();
            if (query.Length > 0)
            {
                showingResults = true;
                var users = searchUsers;
                ui.Act(() => page.SearchFor(query, users));
            }
            return;
        }
        TextFieldEditing.Apply(field, keyboard, ui.Clipboard);
    }

    private static EntryRow Entry(ContactRow row) =>
        new(row.Id, row.Name, row.Tag, row.PictureUrl, row.StatusLabel, row.IsChannel, row.Blinking, HasMenu: true);

    private static EntryRow Entry(SearchRow row) =>
        new(row.Id, row.Name, row.Tag, row.PictureUrl, "", row.IsChannel, false, ActionLabel: row.ActionLabel);
}
