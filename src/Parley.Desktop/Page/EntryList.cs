using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Page;

/// <summary>One drawn row of the contact or search list.</summary>
public readonly record struct EntryRow(string Id, string Name, string Detail, string PictureUrl, string Badge, bool IsChannel, bool Blinking);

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

    /// <summary>Draws the rows in view; returns the id of the row clicked this frame, if any.</summary>
    public string? Draw(Ui ui, Rectangle viewport, int count, Func<int, EntryRow> row, string emptyText)
    {
        scroll.Scroll(ui.Pointer, viewport, count * RowHeight);
        if (count == 0)
        {
            ui.Fonts.Regular(Theme.BodyText).DrawCentred(emptyText, viewport.X + (viewport.Width / 2), viewport.Y + 40, viewport.Width - 32, Theme.TextMuted);
            return null;
        }
        string? clicked = null;
        var (first, end) = scroll.VisibleRows(viewport.Height, RowHeight, count);
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        for (var index = first; index < end; index++)
        {
            var entry = row(index);
            var box = new Rectangle(viewport.X, viewport.Y + (index * RowHeight) - scroll.Offset, viewport.Width, RowHeight);
            var state = ui.Pointer.Hovers(viewport) ? ui.Pointer.Track(entry.Id, box) : ControlState.Normal;
            DrawRow(ui, entry, box, state);
            if (state == ControlState.Clicked)
            {
                clicked = entry.Id;
            }
        }
        Raylib.EndScissorMode();
        DrawScrollBar(viewport, count * RowHeight);
        return clicked;
    }

    private static void DrawRow(Ui ui, EntryRow entry, Rectangle box, ControlState state)
    {
        var fill = state is ControlState.Hovered or ControlState.Pressed ? Theme.RowHover : Theme.Row;
        Raylib.DrawRectangleRec(box, fill);
        Raylib.DrawLineEx(new(box.X + 72, box.Y + box.Height - 0.5f), new(box.X + box.Width, box.Y + box.Height - 0.5f), 1, Theme.Separator);
        Avatar.Draw(ui, entry.PictureUrl, entry.Name, box.X + Theme.Padding + AvatarRadius, box.Y + (box.Height / 2), AvatarRadius);

        var textX = box.X + 72;
        var right = box.X + box.Width - Theme.Padding;
        var badgeWidth = DrawBadge(ui, entry.Badge, right, box.Y + 14);
        var markRoom = entry.Blinking ? 22 : 0;
        var name = ui.Fonts.Bold(Theme.BodyText);
        var prefix = entry.IsChannel ? "# " : "";
        name.DrawLine(prefix + entry.Name, textX, box.Y + 14, right - textX - badgeWidth - 8, Theme.Text);
        ui.Fonts.Regular(Theme.SmallText).DrawLine(entry.Detail, textX, box.Y + 40, right - textX - markRoom, Theme.TextMuted);
        if (entry.Blinking)
        {
            // The unread mark pulses about once a second; 20 steps a second look smooth enough for it.
            ui.AnimateIn(1 / 20.0);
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
