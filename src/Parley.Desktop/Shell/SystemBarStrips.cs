using Parley.Core.Platform;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Shell;

/// <summary>
/// The places of the status bar and the navigation bar at the top and bottom of the window, filled
/// with the colours the app sets, and nothing more: a desktop window draws no phone clock or gesture
/// handle. A hidden bar is not drawn. Main thread only.
/// </summary>
public static class SystemBarStrips
{
    public static void Draw(Ui ui, ISystemBars bars, int width, int height)
    {
        if (bars.StatusBarState != BarState.Hidden)
        {
            ui.Canvas.Fill(new Rectangle(0, 0, width, bars.StatusBarHeight), Theme.Argb(bars.StatusBarColor));
        }
        if (bars.NavigationBarState != BarState.Hidden)
        {
            ui.Canvas.Fill(new Rectangle(0, height - bars.NavigationBarHeight, width, bars.NavigationBarHeight), Theme.Argb(bars.NavigationBarColor));
        }
    }
}
