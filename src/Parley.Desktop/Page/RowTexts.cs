using Parley.Desktop.Drawing;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;

namespace Parley.Desktop.Page;

/// <summary>The fonts of a list row's texts.</summary>
internal readonly record struct RowFonts(UiFont Name, UiFont Detail, UiFont Badge)
{
    public static RowFonts Of(IFonts fonts) => new(fonts.Bold(Theme.BodyText), fonts.Regular(Theme.SmallText), fonts.Regular(Theme.SmallText - 1));
}

/// <summary>
/// A list row's name, detail line and badge, each fitted to its room, and the right end of that room
/// (where the unread mark sits). Fitting shapes the texts: done ahead of time, it leaves them in the
/// shaped-line cache for the frame that draws the row. Needs no window; any thread.
/// </summary>
internal readonly record struct RowTexts(TextRun Name, TextRun Detail, TextRun? Badge, float Right)
{
    public const float TextLeft = 72;

    /// <summary>Where the name's line and the badge's label start below the row's top.</summary>
    public const float TextTop = 14;

    private const float DetailTop = 40;
    private const float BadgeMaxWidth = 110;
    private const float MarkRoom = 22;

    /// <summary>The room a badge's text leaves on each side within its label.</summary>
    public const float BadgePadding = 7;

    public static RowTexts Of(RowFonts fonts, PlacedRow row)
    {
        var (entry, box) = (row.Entry, row.Box);
        var buttonRoom = row.Button is { } button ? box.X + box.Width - button.X + 4 : 0;
        var right = box.X + box.Width - Theme.Padding - buttonRoom;
        var textX = box.X + TextLeft;
        TextRun? badge = entry.Badge.Length == 0 ? null : TextRun.Line(fonts.Badge, entry.Badge, 0, box.Y + TextTop + 3, BadgeMaxWidth, Theme.TextMuted);
        var badgeWidth = badge is { } shown ? shown.Width + (2 * BadgePadding) : 0;
        var name = entry.IsChannel ? "# " + entry.Name : entry.Name;
        return new RowTexts(
            TextRun.Line(fonts.Name, name, textX, box.Y + TextTop, right - textX - badgeWidth - 8, Theme.Text),
            TextRun.Line(fonts.Detail, entry.Detail, textX, box.Y + DetailTop, right - textX - (entry.Blinking ? MarkRoom : 0), Theme.TextMuted),
            badge,
            right);
    }
}

/// <summary>
/// Fits the texts of the rows just outside a list's view on a pool thread, one batch at a time: a row
/// that scrolls in then finds its lines shaped, and the frame that shows it does not shape them itself.
/// </summary>
internal sealed class ShapingAhead
{
    /// <summary>How many rows beyond each end of the view are fitted ahead.</summary>
    public const int Rows = 4;

    private (string First, string Last) started = ("", "");

    /// <summary>The batch in flight, or the last one.</summary>
    public Task Running { get; private set; } = Task.CompletedTask;

    /// <summary>Starts fitting these rows unless a batch is still running or these were the last ones.</summary>
    public void Start(RowFonts fonts, IReadOnlyList<PlacedRow> rows)
    {
        if (rows.Count == 0 || !Running.IsCompleted || started == (rows[0].Entry.Id, rows[^1].Entry.Id))
        {
            return;
        }
        started = (rows[0].Entry.Id, rows[^1].Entry.Id);
        Running = Task.Run(() =>
        {
            foreach (var row in rows)
            {
                RowTexts.Of(fonts, row);
            }
        });
    }
}
