using Parley.Desktop.Conversation;
using Parley.Desktop.Drawing;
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

    /// <summary>From this window width on, the list and the open conversation stand side by side.</summary>
    public const float TwoPaneWidth = 800;
    private const float ListPaneWidth = 360;

    private readonly PageModel page;
    private readonly PageFocus focus = new();
    private readonly DialogOverlay dialogs;
    private readonly EntryList contacts = new();
    private readonly EntryList results = new();
    private readonly TextFieldView search = new(new TextField("Search people and channels"));
    private bool showingResults;
    private bool searchUsers = true;
    private bool conversationWasShown;

    public PageRenderer(PageModel page)
    {
        this.page = page;
        dialogs = new DialogOverlay(page, focus);
        Conversation = new ConversationPane(page, focus);
    }

    public ConversationPane Conversation { get; }

    /// <summary>A paste that shares content into the open conversation (see <see cref="PasteAsShare"/>); raised after the frame.</summary>
    public event Action<Task<SharedPaste?>>? SharePasted;

    /// <summary>Where the list and the conversation go: side by side when wide, else the open conversation alone.</summary>
    public (Rectangle List, Rectangle Conversation) Panes(Rectangle area)
    {
        // A width of 1000 gives 360 to the list and 640 to the conversation; exactly 800 still
        // counts as wide and gives 360 and 440.
        if (area.Width >= TwoPaneWidth)
        {
            return (area with { Width = ListPaneWidth }, new Rectangle(area.X + ListPaneWidth, area.Y, area.Width - ListPaneWidth, area.Height));
        }

        // A pane of zero width means "not shown"; Draw and its helpers test the width rather than
        // asking again which mode applies.
        return ConversationShown ? (area with { Width = 0 }, area) : (area, area with { Width = 0 });
    }

    private bool ConversationShown => page.Conversation is { IsOpen: true, Partner: not null };

    // What plays has its controls in the conversation, so leaving it (back, a sign-out) stops it.
    private void StopMediaOnceLeft(Ui ui)
    {
        var shown = page.Visible && ConversationShown;
        if (conversationWasShown && !shown)
        {
            ui.Voice.Stop();
            ui.Videos.Stop();
        }
        conversationWasShown = shown;
    }

    public EntryList Contacts => contacts;

    public DialogOverlay Dialogs => dialogs;

    /// <summary>The contact list's scroll position, for the debug dump.</summary>
    public float ContactScroll => contacts.Scroll.Offset;

    public bool ShowsSearchResults => showingResults;

    public void Draw(Ui ui, Rectangle area)
    {
        StopMediaOnceLeft(ui);
        if (!page.Visible || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        var (listArea, conversationArea) = Panes(area);
        var layout = Arrange(listArea);
        var dialogLayouts = dialogs.Arrange(ui.Fonts, area);
        var blocked = ui.Pointer.Blocked;
        var contentBlocked = blocked || dialogLayouts.Count > 0;
        // A hidden list (one pane showing the conversation) takes no presses; the conversation does.
        ui.Pointer.Blocked = contentBlocked || listArea.Width <= 0;
        // The list keeps this frame's mode even when the toggle below changes it.
        var listShowsResults = showingResults;
        var list = (listShowsResults ? results : contacts).Arrange(ui.Pointer, layout.List, ListCount(), ListRow);
        if (search.Press(ui, layout.SearchField))
        {
            focus.Set(search.Field);
        }
        ui.Pointer.Blocked = contentBlocked;
        if (conversationArea.Width > 0 && ConversationShown)
        {
            Conversation.Press(ui, conversationArea);
        }
        ui.Pointer.Blocked = blocked;
        dialogs.Press(ui, dialogLayouts);
        if (PasteAsShare.Take(ui, page, focus, Conversation.Composer) is { } paste)
        {
            ui.Act(() => SharePasted?.Invoke(paste));
        }
        HandleKeys(ui, layout.List);

        ui.Pointer.Blocked = blocked || dialogLayouts.Count > 0;
        ui.Canvas.Fill(area, Theme.Window);
        if (listArea.Width > 0)
        {
            DrawHeader(ui, layout);
            DrawSearch(ui, layout);
            DrawList(ui, list, listShowsResults);
        }
        DrawConversation(ui, conversationArea, twoPanes: listArea.Width > 0);
        ui.Pointer.Blocked = blocked;
        dialogs.Paint(ui, dialogLayouts, area);
    }

    /// <summary>Where the header, the search row and the list go in <paramref name="area"/>.</summary>
    public static PageLayout Arrange(Rectangle area)
    {
        var header = new Rectangle(area.X, area.Y, area.Width, HeaderHeight);
        var newChannel = new Rectangle(header.X + header.Width - Theme.Padding - 40, header.Y + ((header.Height - 40) / 2), 40, 40);
        var ownerMenu = newChannel with { X = newChannel.X - 48 };
        // Ends 8 before the menu button, so a tap on the owner never overlaps either button.
        var owner = header with { Width = ownerMenu.X - header.X - 8 };
        var searchRow = new Rectangle(area.X, area.Y + HeaderHeight, area.Width, SearchHeight);
        var toggle = new Rectangle(searchRow.X + searchRow.Width - Theme.Padding - 92, searchRow.Y + 8, 92, 40);
        // Starts one padding in from the left and ends at the toggle's left edge less the padding
        // plus 8, so the gap between the two is the padding minus 8.
        var field = new Rectangle(searchRow.X + Theme.Padding, searchRow.Y + 8, toggle.X - searchRow.X - (2 * Theme.Padding) + 8, 40);
        // Header and search row take 76 + 56 = 132, so an area 600 high leaves 468 for the list.
        var list = new Rectangle(area.X, area.Y + HeaderHeight + SearchHeight, area.Width, area.Height - HeaderHeight - SearchHeight);
        return new PageLayout(header, owner, ownerMenu, newChannel, searchRow, field, toggle, list);
    }

    private void DrawHeader(Ui ui, PageLayout layout)
    {
        var owner = page.Owner;
        var box = layout.Header;
        var state = ui.Pointer.Track(owner, layout.Owner);
        // The whole header lights up, although only the owner part, without the buttons, is
        // tracked.
        ui.Canvas.Fill(box, state is ControlState.Hovered or ControlState.Pressed ? Theme.SurfaceRaised : Theme.Surface);
        Avatar.Draw(ui, owner.ImageUrl, owner.Name, box.X + Theme.Padding + 26, box.Y + (box.Height / 2), 26);
        var textX = box.X + Theme.Padding + 66;
        var width = layout.OwnerMenu.X - textX - 8;
        ui.Canvas.Text(TextRun.Line(ui.Fonts.Bold(Theme.TitleText - 2), owner.Name.Length > 0 ? owner.Name : owner.WelcomeCaption, textX, box.Y + 16, width, Theme.Text));
        // With no name, the first line already shows the welcome caption, so this line is the
        // login alone and the caption isn't repeated.
        var second = owner.Name.Length > 0 && owner.WelcomeCaption.Length > 0 ? $"{owner.Login} · {owner.WelcomeCaption}" : owner.Login;
        ui.Canvas.Text(TextRun.Line(ui.Fonts.Regular(Theme.SmallText), second, textX, box.Y + 44, width, Theme.TextMuted));
        // The three checks form one chain, so a frame starts at most one of these handlers.
        if (Button.Draw(ui, "new-channel", layout.NewChannel, "+", primary: false))
        {
            ui.Act(page.NewChannel);
        }
        else if (MenuButton.Draw(ui, "owner-menu", layout.OwnerMenu))
        {
            ui.Act(page.OpenOwnerMenu);
        }
        else if (state == ControlState.Clicked)
        {
            ui.Act(page.TapOwner);
        }
    }

    private void DrawConversation(Ui ui, Rectangle box, bool twoPanes)
    {
        if (box.Width <= 0)
        {
            return;
        }
        if (twoPanes)
        {
            ui.Canvas.Line(new(box.X - 0.5f, box.Y), new(box.X - 0.5f, box.Y + box.Height), 1, Theme.Separator);
        }
        // In a narrow window a missing conversation gives this box no width, so the hint belongs
        // to the two-pane layout.
        if (!ConversationShown)
        {
            ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), "Choose a conversation from the list", box.X + (box.Width / 2), box.Y + (box.Height / 2) - 10, box.Width - 32, Theme.TextMuted));
            return;
        }
        Conversation.Draw(ui, box, showBack: !twoPanes);
    }

    private void DrawSearch(Ui ui, PageLayout layout)
    {
        ui.Canvas.Fill(layout.Search, Theme.Window);
        search.Paint(ui, layout.SearchField, focus.Has(search.Field));
        // Outside the results the caption names the scope in force, not the one a click would
        // switch to.
        var caption = showingResults ? "Close" : searchUsers ? "People" : "Channels";
        if (Button.Draw(ui, "search-mode", layout.SearchToggle, caption, primary: false))
        {
            if (showingResults)
            {
                // Closing forgets the query text but keeps the people or channels choice for the
                // next search.
                showingResults = false;
                search.Field.Text = "";
            }
            else
            {
                searchUsers = !searchUsers;
            }
        }
    }

    private void DrawList(Ui ui, EntryListLayout list, bool shown)
    {
        var empty = shown ? "Nothing found" : page.IsLoaded ? "No contacts yet" : "Loading…";
        if ((shown ? results : contacts).Draw(ui, list, empty) is { } clicked)
        {
            ActOn(ui, clicked, shown);
        }
    }

    // Apart from the drawing, so that a frame without a click makes no closure.
    private void ActOn(Ui ui, EntryClick clicked, bool shown)
    {
        Action<string> act = (shown, clicked.Gesture) switch
        {
            (true, EntryGesture.Action) => page.PressSearchResultButton,
            (true, _) => page.TapSearchResult,
            (false, EntryGesture.Menu) => page.OpenEntryMenu,
            _ => page.TapContact,
        };
        ui.Act(() => act(clicked.Id));
    }

    private int ListCount() => showingResults ? page.Search.Rows.Count : page.Contacts.Rows.Count;

    private EntryRow ListRow(int index) => showingResults ? Entry(page.Search.Rows[index]) : Entry(page.Contacts.Rows[index]);

    private void HandleKeys(Ui ui, Rectangle list)
    {
        foreach (var input in ui.Keyboard.Inputs)
        {
            HandleKey(ui, list, input);
        }
    }

    // Each key in the order typed: the top dialog first, then the list, then the focused field.
    private void HandleKey(Ui ui, Rectangle list, KeyInput input)
    {
        if (page.Dialogs.Open.Count > 0 && dialogs.HandleKey(ui, input))
        {
            return;
        }
        if (page.Dialogs.Open.Count == 0 && HandleListKey(ui, list, input))
        {
            return;
        }
        if (focus.Field is not { } field || Conversation.Composer.Owns(field) || (page.Dialogs.Open.Count > 0 && ReferenceEquals(field, search.Field)))
        {
            return;
        }
        if (ReferenceEquals(field, search.Field) && input.IsEnter)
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
        TextFieldEditing.Apply(field, input, ui.Clipboard);
    }

    // Ctrl+F goes to the search field; Up and Down choose a row of the list, Enter opens it.
    private bool HandleListKey(Ui ui, Rectangle list, KeyInput input)
    {
        if (input.Control && input.Key == KeyboardKey.F)
        {
            focus.Set(search.Field);
            return true;
        }
        if (focus.Field is { } field && Conversation.Composer.Owns(field) || list.Width <= 0)
        {
            return false;
        }
        var rows = showingResults ? results : contacts;
        var step = input.Key switch
        {
            KeyboardKey.Down => 1,
            KeyboardKey.Up => -1,
            _ => 0,
        };
        if (step != 0)
        {
            rows.MoveSelection(step, ListCount(), ListRow, list.Height);
            return true;
        }
        if (input.IsEnter && rows.SelectedId is { Length: > 0 } id && !focus.Has(search.Field))
        {
            var showing = showingResults;
            ui.Act(showing ? () => page.TapSearchResult(id) : () => page.TapContact(id));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Contacts offer a menu and search results an action button, matching the gestures DrawList
    /// tells apart.
    /// </summary>
    private static EntryRow Entry(ContactRow row) =>
        new(row.Id, row.Name, row.Tag, row.PictureUrl, row.StatusLabel, row.IsChannel, row.Blinking, HasMenu: true);

    private static EntryRow Entry(SearchRow row) =>
        new(row.Id, row.Name, row.Tag, row.PictureUrl, "", row.IsChannel, false, ActionLabel: row.ActionLabel);
}

/// <summary>The page's places: the owner header (its tappable part, the owner menu and new-channel buttons), the search row and the list.</summary>
public sealed record PageLayout(
    Rectangle Header, Rectangle Owner, Rectangle OwnerMenu, Rectangle NewChannel, Rectangle Search, Rectangle SearchField, Rectangle SearchToggle, Rectangle List);
