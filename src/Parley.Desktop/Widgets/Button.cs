using Parley.Desktop.Drawing;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>A push button drawn with hover and pressed states. Main thread only.</summary>
public static class Button
{
    /// <summary>The caption's room is the button's width less this.</summary>
    public const float CaptionInset = 12;

    /// <summary>Draws the button; true in the frame it is clicked.</summary>
    public static bool Draw(Ui ui, object id, Rectangle box, string caption, bool primary = true)
    {
        var state = ui.Pointer.Track(id, box);
        var fill = (state, primary) switch
        {
            (ControlState.Pressed, true) => Theme.AccentPressed,
            (ControlState.Hovered, true) => Theme.AccentHover,
            (_, true) => Theme.Accent,
            (ControlState.Pressed, false) => Theme.SecondaryPressed,
            (ControlState.Hovered, false) => Theme.SecondaryHover,
            _ => Theme.Secondary,
        };
        ui.Canvas.FillRounded(box, Theme.Rounding, fill);
        var font = ui.Fonts.Bold(Theme.BodyText);
        var pressedShift = state == ControlState.Pressed ? 1 : 0;
        ui.Canvas.Text(TextRun.Centred(font, caption, box.X + (box.Width / 2), box.Y + ((box.Height - font.Size) / 2) + pressedShift, box.Width - CaptionInset, Theme.Text));
        return state == ControlState.Clicked;
    }
}
