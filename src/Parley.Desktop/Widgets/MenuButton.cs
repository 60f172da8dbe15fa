using System.Numerics;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>A button showing three stacked dots, which opens a menu. Main thread only.</summary>
public static class MenuButton
{
    /// <summary>Draws the button; true in the frame it is clicked.</summary>
    public static bool Draw(Ui ui, object id, Rectangle box)
    {
        var state = ui.Pointer.Track(id, box);
        Paint(ui, box, state);
        return state == ControlState.Clicked;
    }

    /// <summary>
    /// Paints the button in the state the pointer gave it. Its look depends on nothing else, so the
    /// window keeps each look once painted and shows it as one quad (a list has one per row).
    /// </summary>
    public static void Paint(Ui ui, Rectangle box, ControlState state)
    {
        var look = new Look(state == ControlState.Clicked ? ControlState.Normal : state);
        if (ui.Canvas.DrawKept(look, box))
        {
            return;
        }
        ui.Canvas.BeginKept(look, box);
        Button.Paint(ui, box, "", look.State, primary: false);
        var centre = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        for (var dot = -1; dot <= 1; dot++)
        {
            ui.Canvas.FillCircle(centre + new Vector2(0, dot * 6), 2, Theme.Text);
        }
        ui.Canvas.EndKept();
    }

    // A clicked button looks as a resting one; the kept images go by size, so the state is all.
    private readonly record struct Look(ControlState State);
}
