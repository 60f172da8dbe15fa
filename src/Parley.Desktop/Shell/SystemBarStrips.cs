using System.Globalization;
using Parley.Core.Platform;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Shell;

/// <summary>
/// The status bar and the navigation bar as strips at the top and bottom of the window, in the
/// colours the app sets; a hidden bar is not drawn. Main thread only.
/// </summary>
public static class SystemBarStrips
{
    public static void Draw(Ui ui, ISystemBars bars, int width, int height)
    {
        if (bars.StatusBarState != BarState.Hidden)
        {
            var strip = new Rectangle(0, 0, width, bars.StatusBarHeight);
            ui.Canvas.Fill(strip, Theme.Argb(bars.StatusBarColor));
            var font = ui.Fonts.Regular(Theme.SmallText);
            var now = DateTime.Now;
            var clock = now.ToString("HH:mm", CultureInfo.InvariantCulture);
            ui.AnimateIn(60 - now.Second - (now.Millisecond / 1000.0));
            ui.Canvas.Text(font, clock, new(12, MathF.Round((bars.StatusBarHeight - font.Size) / 2f)), ContrastOn(bars.StatusBarColor));
        }
        if (bars.NavigationBarState != BarState.Hidden)
        {
            var top = height - bars.NavigationBarHeight;
            ui.Canvas.Fill(new Rectangle(0, top, width, bars.NavigationBarHeight), Theme.Argb(bars.NavigationBarColor));
            // The gesture handle of a phone's navigation bar, as a hint of what the strip is.
            var handle = new Rectangle((width / 2f) - 60, top + (bars.NavigationBarHeight / 2f) - 2, 120, 4);
            ui.Canvas.FillRounded(handle, 1, ContrastOn(bars.NavigationBarColor) with { A = 90 });
        }
    }

    // Light marks on dark bars, dark marks on light ones.
    private static Color ContrastOn(uint argb)
    {
        var luminance = (0.299 * ((argb >> 16) & 0xFF)) + (0.587 * ((argb >> 8) & 0xFF)) + (0.114 * (argb & 0xFF));
        return luminance > 140 ? new Color(20, 20, 20, 220) : new Color(235, 238, 242, 220);
    }
}
