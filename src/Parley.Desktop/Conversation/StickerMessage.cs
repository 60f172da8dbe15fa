using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// A sticker message: the animation playing in a loop without a bubble, its clock below it. It asks
/// for its next frame only while it is drawn, so a sticker scrolled out of view costs nothing; one
/// that cannot be loaded is a still placeholder, which a click tries again. Main thread only.
/// </summary>
public static class StickerMessage
{
    public const float Side = 160;

    public static BubbleLayout Layout(MessageItem item, float maxWidth, UiFont clockFont)
    {
        var side = Math.Min(Side, maxWidth);
        var height = side + clockFont.LineHeight + 4;
        return new BubbleLayout(item, height + BubbleLayout.Gap, side, height, []);
    }

    /// <summary>Draws the sticker with its top left at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Draw(Ui ui, BubbleLayout layout, float x, float y)
    {
        var box = new Rectangle(x, y, layout.BubbleWidth, layout.BubbleWidth);
        Sticker(ui, layout.Item.MediaUrl, box);
        var clock = ui.Fonts.Regular(Theme.SmallText - 2);
        var time = layout.Item.Time;
        var clockX = layout.Item.FromPartner ? x : x + layout.BubbleWidth - clock.Measure(time);
        ui.Canvas.Text(clock, time, new Vector2(MathF.Round(clockX), MathF.Round(y + layout.BubbleWidth + 2)), Theme.TextMuted);
    }

    /// <summary>The sticker at <paramref name="url"/> in <paramref name="box"/>: playing, loading, or its placeholder.</summary>
    public static void Sticker(Ui ui, string url, Rectangle box)
    {
        var frame = ui.Stickers.Get(url, (int)box.Width, ui.Time);
        switch (frame.State)
        {
            case StickerState.Playing:
                ui.Canvas.Texture(frame.Texture, box, Color.White);
                ui.AnimateIn(frame.NextFrameIn);
                break;
            case StickerState.Loading:
                ui.Canvas.FillRounded(box, 0.2f, Theme.Row);
                break;
            default:
                ui.Canvas.FillRounded(box, 0.2f, Theme.Row);
                var font = ui.Fonts.Regular(Theme.SmallText);
                ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.HeadingText), "🙂", box.X + (box.Width / 2), box.Y + (box.Height / 2) - 30, box.Width, Theme.TextMuted));
                ui.Canvas.Text(TextRun.Centred(font, "Sticker unavailable", box.X + (box.Width / 2), box.Y + (box.Height / 2) + 8, box.Width - 8, Theme.TextMuted));
                if (ui.Pointer.Track(url, box) == ControlState.Clicked)
                {
                    ui.Stickers.Retry(url, (int)box.Width);
                }
                break;
        }
    }
}
