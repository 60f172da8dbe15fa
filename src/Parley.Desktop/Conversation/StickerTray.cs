using Parley.Desktop.Media;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// The composer's sticker button and the tray it opens above the composer: Parley's own stickers,
/// playing; a click on one sends it into the open conversation, a click outside the tray or the
/// back key closes it.
/// Main thread only.
/// </summary>
public sealed class StickerTray
{
    public const float ButtonWidth = ButtonSide + Gap;
    private const float ButtonSide = 44;
    private const float Gap = 6;
    private const float Cell = 96;

    private readonly Action close;

    public StickerTray() => close = () => IsOpen = false;

    public bool IsOpen { get; private set; }

    /// <summary>
    /// The button at the right end of <paramref name="strip"/>, and the open tray at the bottom of
    /// <paramref name="messages"/>, just above the composer.
    /// </summary>
    public void Draw(Ui ui, Rectangle strip, Rectangle messages, PageModel page)
    {
        // Beside the microphone, one gap away, as the gallery and microphone buttons stand.
        var button = new Rectangle(strip.X + strip.Width - ButtonSide, strip.Y + strip.Height - 8 - ButtonSide, ButtonSide, ButtonSide);
        if (Button.Draw(ui, this, button, "🙂", primary: IsOpen))
        {
            IsOpen = !IsOpen;
            return;
        }
        if (!IsOpen)
        {
            return;
        }

        var tray = TrayBox(messages);
        ui.Canvas.FillRounded(tray, 0.08f, Theme.SurfaceRaised);
        var offered = StickerSet.Offered;
        for (var i = 0; i < offered.Count; i++)
        {
            var cell = CellBoxIn(tray, i);
            var state = ui.Pointer.Track(offered[i], cell);
            if (state is ControlState.Hovered or ControlState.Pressed)
            {
                ui.Canvas.FillRounded(cell, 0.15f, Theme.SecondaryHover);
            }
            StickerMessage.Sticker(ui, offered[i].DataUrl, Inset(cell, 8));
            if (state == ControlState.Clicked)
            {
                var file = offered[i].Base64;
                IsOpen = false;
                ui.Act(() => page.SendSticker(file));
            }
        }
        if (ui.Pointer.WasPressed && !ui.Pointer.Hovers(tray) && !ui.Pointer.Hovers(button))
        {
            IsOpen = false;
        }
        if (IsOpen)
        {
            ui.ClosesOnBack(close);
        }
    }

    /// <summary>Where the <paramref name="index"/>th sticker sits while the tray is open over <paramref name="messages"/>.</summary>
    public static Rectangle CellBox(Rectangle messages, int index) => CellBoxIn(TrayBox(messages), index);

    private static Rectangle CellBoxIn(Rectangle tray, int index) => new(tray.X + Gap + (index * Cell), tray.Y + Gap, Cell, Cell);

    private static Rectangle TrayBox(Rectangle messages)
    {
        var width = (StickerSet.Offered.Count * Cell) + (2 * Gap);
        return new Rectangle(messages.X + Theme.Padding, messages.Y + messages.Height - Cell - (2 * Gap) - 8, width, Cell + (2 * Gap));
    }

    private static Rectangle Inset(Rectangle box, float by) => new(box.X + by, box.Y + by, box.Width - (2 * by), box.Height - (2 * by));
}
