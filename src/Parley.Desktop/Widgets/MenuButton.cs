using System.Numerics;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>A button showing three stacked dots, which opens a menu. Main thread only.</summary>
public static class MenuButton
{
    /// <summary>Draws the button; true in the frame it is clicked.</summary>
    public static bool Draw(Ui ui, object id, Rectangle box)
    {
        var clicked = Button.Draw(ui, id, box, "", primary: false);
        var centre = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        for (var dot = -1; dot <= 1; dot++)
        {
            ui.Canvas.FillCircle(centre + new Vector2(0, dot * 6), 2, Theme.Text);
        }
        return clicked;
    }
}
