using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Page;

/// <summary>
/// One drawn row of the contact or search list; a row with a menu shows a menu button, one with an
/// action label a button with that caption.
/// </summary>
public readonly record struct EntryRow(
    string Id, string Name, string Detail, string PictureUrl, string Badge, bool IsChannel, bool Blinking, bool HasMenu = false, string ActionLabel = "");

/// <summary>A row of the list placed in its viewport, with its own button's place when it has one.</summary>
public readonly record struct PlacedRow(EntryRow Entry, Rectangle Box, Rectangle? Button);

/// <summary>What the user did to a row: opened it, asked for its menu, or pressed its action button.</summary>
public enum EntryGesture
{
    Open,
    Menu,
    Action,
}

public readonly record struct EntryClick(string Id, EntryGesture Gesture);

/// <summary>
/// The rows in view, placed, and the scroll bar's thumb when the rows overflow; <paramref name="Ahead"/>
/// are the few rows just outside the view, placed where they would be drawn.
/// </summary>
public sealed record EntryListLayout(Rectangle Viewport, IReadOnlyList<PlacedRow> Rows, Rectangle? ScrollThumb, IReadOnlyList<PlacedRow> Ahead);

/// <summary>
/// A scrolling list of contact-like rows: picture, name, detail line, a badge, and a pulsing mark
/// for unread entries. Only the rows in view are placed and drawn; a click on a row (not a drag)
/// reports it. Main thread only.
/// </summary>
public sealed class EntryList
{
    public const float RowHeight = 68;
    private const float AvatarRadius = 22;
    private const double UnreadBlinkSeconds = 1;
    private const float MenuButtonWidth = 32;
    private const float ActionButtonWidth = 104;

    private readonly ScrollView scroll = new();

    /// <summary>Fits the texts of the rows about to scroll into view.</summary>
    internal ShapingAhead ShapingAhead { get; } = new();

    // The loaded avatars of this frame's rows, drawn after the rows (nothing of a row lies over its
    // avatar) and by texture: the GL driver then draws the list in a draw or two, not two per row.
    private readonly List<(TextureRegion Picture, Vector2 Centre)> avatars = [];

    public ScrollView Scroll => scroll;

    /// <summary>The id of the row chosen with the arrow keys; empty when none is.</summary>
    public string SelectedId { get; private set; } = "";

    private int selected = -1;

    /// <summary>Moves the keyboard's choice one row up or down, scrolling it into view.</summary>
    public void MoveSelection(int step, int count, Func<int, EntryRow> row, float viewportHeight)
    {
        if (count == 0)
        {
            return;
        }
        selected = Math.Clamp(selected < 0 || selected >= count ? (step > 0 ? 0 : count - 1) : selected + step, 0, count - 1);
        SelectedId = row(selected).Id;
        var top = selected * RowHeight;
        if (top < scroll.Offset)
        {
            scroll.ScrollBy(top - scroll.Offset, viewportHeight, count * RowHeight);
        }
        else if (top + RowHeight > scroll.Offset + viewportHeight)
        {
            scroll.ScrollBy(top + RowHeight - scroll.Offset - viewportHeight, viewportHeight, count * RowHeight);
        }
    }

    /// <summary>Scrolls by this frame's wheel and drag, then places the rows in view.</summary>
    public EntryListLayout Arrange(Pointer pointer, Rectangle viewport, int count, Func<int, EntryRow> row)
    {
        var contentHeight = count * RowHeight;
        scroll.Scroll(pointer, viewport, contentHeight);
        var (first, end) = scroll.VisibleRows(viewport.Height, RowHeight, count);
        var rows = new PlacedRow[end - first];
        for (var index = first; index < end; index++)
        {
            rows[index - first] = Place(index);
        }
        // The rows below the view come first: a list is mostly scrolled down.
        var ahead = new List<PlacedRow>(2 * ShapingAhead.Rows);
        for (var index = end; index < Math.Min(count, end + ShapingAhead.Rows); index++)
        {
            ahead.Add(Place(index));
        }
        for (var index = first - 1; index >= Math.Max(0, first - ShapingAhead.Rows); index--)
        {
            ahead.Add(Place(index));
        }
        return new EntryListLayout(viewport, rows, ScrollThumb(viewport, contentHeight), ahead);

        PlacedRow Place(int index)
        {
            var entry = row(index);
            var box = new Rectangle(viewport.X, viewport.Y + (index * RowHeight) - scroll.Offset, viewport.Width, RowHeight);
            return new PlacedRow(entry, box, RowButton(entry, box));
        }
    }

    /// <summary>Draws the rows in view; returns the row clicked this frame and how, if any.</summary>
    public EntryClick? Draw(Ui ui, EntryListLayout layout, string emptyText)
    {
        var viewport = layout.Viewport;
        if (layout.Rows.Count == 0)
        {
            ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), emptyText, viewport.X + (viewport.Width / 2), viewport.Y + 40, viewport.Width - 32, Theme.TextMuted));
            return null;
        }
        EntryClick? clicked = null;
        // A frame that failed half-way left its avatars behind.
        avatars.Clear();
        var fonts = RowFonts.Of(ui.Fonts);
        ui.Canvas.PushClip(viewport);
        foreach (var row in layout.Rows)
        {
            var entry = row.Entry;
            var inView = ui.Pointer.Hovers(viewport);
            var rowBox = row.Button is { } button ? row.Box with { Width = button.X - row.Box.X - 4 } : row.Box;
            var state = inView ? ui.Pointer.Track(entry.Id, rowBox) : ControlState.Normal;
            DrawRow(ui, fonts, row, state);
            DrawOrKeepAvatar(ui, entry, row.Box);
            var pressed = row.Button is { } drawn && DrawRowButton(ui, entry, drawn) && inView;
            clicked = pressed ? new EntryClick(entry.Id, entry.HasMenu ? EntryGesture.Menu : EntryGesture.Action)
                : entry.HasMenu && inView && ui.Pointer.SecondaryClicked(row.Box) ? new EntryClick(entry.Id, EntryGesture.Menu)
                : state == ControlState.Clicked ? new EntryClick(entry.Id, EntryGesture.Open)
                : clicked;
        }
        DrawKeptAvatars(ui);
        ui.Canvas.PopClip();
        if (layout.ScrollThumb is { } thumb)
        {
            ui.Canvas.FillRounded(thumb, 1, Theme.SecondaryHover);
        }
        ShapingAhead.Start(fonts, layout.Ahead);
        return clicked;
    }

    // The row's own button at its right edge: a menu button, or one with its action's caption.
    private static Rectangle? RowButton(EntryRow entry, Rectangle box)
    {
        if (!entry.HasMenu && string.IsNullOrEmpty(entry.ActionLabel))
        {
            return null;
        }
        var width = entry.HasMenu ? MenuButtonWidth : ActionButtonWidth;
        return new Rectangle(box.X + box.Width - Theme.Padding - width, box.Y + ((box.Height - 36) / 2), width, 36);
    }

    private static bool DrawRowButton(Ui ui, EntryRow entry, Rectangle box) =>
        entry.HasMenu ? MenuButton.Draw(ui, (entry.Id, "menu"), box) : Button.Draw(ui, (entry.Id, "action"), box, entry.ActionLabel);

    private static void DrawRow(Ui ui, RowFonts fonts, PlacedRow row, ControlState state)
    {
        var (canvas, entry, box) = (ui.Canvas, row.Entry, row.Box);
        var fill = state is ControlState.Hovered or ControlState.Pressed ? Theme.RowHover : Theme.Row;
        canvas.Fill(box, fill);
        canvas.Line(new(box.X + RowTexts.TextLeft, box.Y + box.Height - 0.5f), new(box.X + box.Width, box.Y + box.Height - 0.5f), 1, Theme.Separator);

        var texts = RowTexts.Of(fonts, row);
        if (texts.Badge is { } badge)
        {
            DrawBadge(ui, badge, texts.Right, box.Y + RowTexts.TextTop);
        }
        canvas.Text(texts.Name);
        canvas.Text(texts.Detail);
        if (entry.Blinking)
        {
            DrawUnreadMark(ui, new Vector2(texts.Right - 6, box.Y + 46));
        }
    }

    private void DrawOrKeepAvatar(Ui ui, EntryRow entry, Rectangle box)
    {
        var centre = new Vector2(box.X + Theme.Padding + AvatarRadius, box.Y + (box.Height / 2));
        if (Avatar.Picture(ui, entry.PictureUrl, AvatarRadius) is { } picture)
        {
            avatars.Add((picture, centre));
            return;
        }
        Avatar.DrawPlaceholder(ui, entry.Name, centre.X, centre.Y, AvatarRadius);
    }

    private void DrawKeptAvatars(Ui ui)
    {
        avatars.Sort((a, b) => a.Picture.Texture.Id.CompareTo(b.Picture.Texture.Id));
        foreach (var (picture, centre) in avatars)
        {
            Avatar.DrawPicture(ui, picture, centre.X, centre.Y, AvatarRadius);
        }
        avatars.Clear();
    }

    // The unread mark blinks its halo once a second, all marks in step: a window full of unread
    // entries redraws twice a second, not at an animation's rate, since each redraw costs the whole window.
    private static void DrawUnreadMark(Ui ui, Vector2 centre)
    {
        var phase = ui.Time % UnreadBlinkSeconds;
        var halo = phase < UnreadBlinkSeconds / 2;
        ui.AnimateIn((halo ? UnreadBlinkSeconds / 2 : UnreadBlinkSeconds) - phase);
        if (halo)
        {
            ui.Canvas.FillCircle(centre, 9, Theme.Accent with { A = 70 });
        }
        ui.Canvas.FillCircle(centre, 5, Theme.Accent);
    }

    // A small rounded label around the badge's text, its right edge at `right`.
    private static void DrawBadge(Ui ui, TextRun text, float right, float y)
    {
        var width = text.Width + (2 * RowTexts.BadgePadding);
        var box = new Rectangle(right - width, y, width, text.Font.Size + 6);
        ui.Canvas.FillRounded(box, 0.5f, Theme.SurfaceRaised);
        ui.Canvas.Text(text with { Position = new(MathF.Round(box.X + RowTexts.BadgePadding), text.Position.Y) });
    }

    private Rectangle? ScrollThumb(Rectangle viewport, float contentHeight)
    {
        if (contentHeight <= viewport.Height)
        {
            return null;
        }
        var height = Math.Max(24, viewport.Height * viewport.Height / contentHeight);
        var top = viewport.Y + ((viewport.Height - height) * scroll.Offset / (contentHeight - viewport.Height));
        return new Rectangle(viewport.X + viewport.Width - 5, top, 3, height);
    }
}
