using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Page;

/// <summary>
/// One drawn row of the contact or search list; a row with a menu shows a menu button, one with an
/// action label a button with that caption.
/// </summary>
public readonly record struct EntryRow(
    string Id, string Name, string Detail, string PictureUrl, string Badge, bool IsChannel, bool Blinking, bool HasMenu = false, string ActionLabel = "");

/// <summary>What the user did to a row: opened it, asked for its menu, or pressed its action button.</summary>
public enum EntryGesture
{
    Open,
    Menu,
    Action,
}

public readonly record struct EntryClick(string Id, EntryGesture Gesture);

/// <summary>
/// A scrolling list of contact-like rows: picture, name, detail line, a badge, and a pulsing mark
/// for unread entries. Only the rows in view are drawn; a click on a row (not a drag) reports it.
/// Main thread only.
/// </summary>
public sealed class EntryList
{
    public const float RowHeight = 68;
    private const float AvatarRadius = 22;

    private readonly ScrollView scroll = new();

    public ScrollView Scroll => scroll;

    /// <summary>Draws the rows in view; returns the row clicked this frame and how, if any.</summary>
    public EntryClick? Draw(Ui ui, Rectangle viewport, int count, Func<int, EntryRow> row, string emptyText)
    {
        scroll.Scroll(ui.Pointer, viewport, count * RowHeight);
        if (count == 0)
        {
            ui.Fonts.Regular(Theme.BodyText).DrawCentred(emptyText, viewport.X + (viewport.Width / 2), viewport.Y + 40, viewport.Width - 32, Theme.TextMuted);
            return null;
        }
        EntryClick? clicked = null;
        var (first, end) = scroll.VisibleRows(viewport.Height, RowHeight, count);
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        for (var index = first; index < end; index++)
        {
            var entry = row(index);
            var box = new Rectangle(viewport.X, viewport.Y + (index * RowHeight) - scroll.Offset, viewport.Width, RowHeight);
            var inView = ui.Pointer.Hovers(viewport);
            var button = RowButton(ui, entry, box);
            var rowBox = button is { } taken ? box with { Width = taken.X - box.X - 4 } : box;
            var state = inView ? ui.Pointer.Track(entry.Id, rowBox) : ControlState.Normal;
            DrawRow(ui, entry, box, state, button is { } room ? box.X + box.Width - room.X : 0);
            var pressed = button is { } drawn && DrawRowButton(ui, entry, drawn) && inView;
            clicked = pressed ? new EntryClick(entry.Id, entry.HasMenu ? EntryGesture.Menu : EntryGesture.Action)
                : entry.HasMenu && inView && ui.Pointer.SecondaryClicked(box) ? new EntryClick(entry.Id, EntryGesture.Menu)
                : state == ControlState.Clicked ? new EntryClick(entry.Id, EntryGesture.Open)
                : clicked;
        }
        Raylib.EndScissorMode();
        DrawScrollBar(viewport, count * RowHeight);
        return clicked;
    }

    private static bool DrawRowButton(Ui ui, EntryRow entry, Rectangle box) =>
        entry.HasMenu ? MenuButton.Draw(ui, (entry.Id, "menu"), box) : Button.Draw(ui, (entry.Id, "action"), box, entry.ActionLabel);

    // The row's own button at its right edge: a menu button, or one with its action's caption.
    private static Rectangle? RowButton(Ui ui, EntryRow entry, Rectangle box)
    {
        if (!entry.HasMenu && entry.ActionLabel.Length == 0)
        {
            return null;
        }
        var width = entry.HasMenu ? 32 : ui.Fonts.Bold(Theme.BodyText).Measure(entry.ActionLabel) + 28;
        return new Rectangle(box.X + box.Width - Theme.Padding - width, box.Y + ((box.Height - 36) / 2), width, 36);
    }

    private static void DrawRow(Ui ui, EntryRow entry, Rectangle box, ControlState state, float buttonRoom)
    {
        var fill = state is ControlState.Hovered or ControlState.Pressed ? Theme.RowHover : Theme.Row;
        Raylib.DrawRectangleRec(box, fill);
        Raylib.DrawLineEx(new(box.X + 72, box.Y + box.Height - 0.5f), new(box.X + box.Width, box.Y + box.Height - 0.5f), 1, Theme.Separator);
        Avatar.Draw(ui, entry.PictureUrl, entry.Name, box.X + Theme.Padding + AvatarRadius, box.Y + (box.Height / 2), AvatarRadius);

        var textX = box.X + 72;
        var right = box.X + box.Width - Theme.Padding - (buttonRoom > 0 ? buttonRoom + 4 : 0);
        var badgeWidth = DrawBadge(ui, entry.Badge, right, box.Y + 14);
        var markRoom = entry.Blinking ? 22 : 0;
        var name = ui.Fonts.Bold(Theme.BodyText);
        var prefix = entry.IsChannel ? "# " : "";
        name.DrawLine(prefix + entry.Name, textX, box.Y + 14, right - textX - badgeWidth - 8, Theme.Text);
        ui.Fonts.Regular(Theme.SmallText).DrawLine(entry.Detail, textX, box.Y + 40, right - textX - markRoom, Theme.TextMuted);
        if (entry.Blinking)
        {
            // The unread mark pulses about once a second.
            var pulse = 0.55f + (0.45f * MathF.Sin((float)(ui.Time * Math.Tau * 1.1)));
            var centre = new System.Numerics.Vector2(right - 6, box.Y + 46);
            Raylib.DrawCircleV(centre, 6 + (3 * pulse), Theme.Accent with { A = (byte)(70 * pulse) });
            Raylib.DrawCircleV(centre, 5, Theme.Accent with { A = (byte)(150 + (105 * pulse)) });
        }
    }

    // A small rounded label at the right edge; returns its width (0 when there is none).
    private static float DrawBadge(Ui ui, string badge, float right, float y)
    {
        if (badge.Length == 0)
        {
            return 0;
        }
        var font = ui.Fonts.Regular(Theme.SmallText - 1);
        var text = TextLayout.Ellipsize(badge, 110, font.Advances);
        var width = font.Measure(text) + 14;
        var box = new Rectangle(right - width, y, width, font.Size + 6);
        Raylib.DrawRectangleRounded(box, 0.5f, 6, Theme.SurfaceRaised);
        font.Draw(text, box.X + 7, y + 3, Theme.TextMuted);
        return width;
    }

    private void DrawScrollBar(Rectangle viewport, float contentHeight)
    {
        if (contentHeight <= viewport.Height)
        {
            return;
        }
        var height = Math.Max(24, viewport.Height * viewport.Height / contentHeight);
        var top = viewport.Y + ((viewport.Height - height) * scroll.Offset / (contentHeight - viewport.Height));
        Raylib.DrawRectangleRounded(new Rectangle(viewport.X + viewport.Width - 5, top, 3, height), 1, 4, Theme.SecondaryHover);
    }
}
