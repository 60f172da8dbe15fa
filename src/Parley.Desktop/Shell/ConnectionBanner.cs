using System.Numerics;
using Parley.Core.Platform;
using Parley.Desktop.Drawing;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Shell;

/// <summary>What the window tells about the server link.</summary>
public enum LinkNotice
{
    None,

    /// <summary>Between Enter and the page: a spinner.</summary>
    SigningIn,

    /// <summary>The link closed (with the page shown, or before it came): a bar with a way to connect again.</summary>
    Offline,

    /// <summary>The page is shown and a new link is on its way.</summary>
    Connecting,
}

/// <summary>
/// The link's state as the user sees it: a spinner while signing in, and over the page an
/// "Offline" bar whose "Reconnect" button asks the app to connect again (it never does so by
/// itself), or a "Connecting…" bar while it does. Main thread only.
/// </summary>
public static class ConnectionBanner
{
    public const float BarHeight = 44;
    private const float ButtonWidth = 112;

    /// <summary>Which notice fits the link's state, whether the page is shown and whether a sign-in panel is.</summary>
    public static LinkNotice For(WebSocketState? link, bool pageVisible, bool panelVisible) =>
        panelVisible ? LinkNotice.None
        : link is WebSocketState.Closing or WebSocketState.Closed ? LinkNotice.Offline
        : !pageVisible ? LinkNotice.SigningIn
        : link is WebSocketState.Connecting ? LinkNotice.Connecting
        : LinkNotice.None;

    /// <summary>The bar across the top of <paramref name="area"/> and its button.</summary>
    public static (Rectangle Bar, Rectangle Button) Arrange(Rectangle area)
    {
        var bar = new Rectangle(area.X, area.Y, area.Width, BarHeight);
        return (bar, new Rectangle(bar.X + bar.Width - Theme.Padding - ButtonWidth, bar.Y + 5, ButtonWidth, BarHeight - 10));
    }

    /// <summary>Draws the notice; true in the frame "Reconnect" is clicked.</summary>
    public static bool Draw(Ui ui, LinkNotice notice, Rectangle area)
    {
        switch (notice)
        {
            case LinkNotice.SigningIn:
                DrawSpinner(ui, area);
                return false;
            case LinkNotice.Offline or LinkNotice.Connecting:
                return DrawBar(ui, notice, area);
            default:
                return false;
        }
    }

    private static bool DrawBar(Ui ui, LinkNotice notice, Rectangle area)
    {
        var (bar, button) = Arrange(area);
        var offline = notice == LinkNotice.Offline;
        ui.Canvas.Fill(bar, offline ? Theme.OfflineBar : Theme.SurfaceRaised);
        var font = ui.Fonts.Bold(Theme.BodyText);
        var caption = offline ? "Offline" : "Connecting…";
        ui.Canvas.Text(TextRun.Line(font, caption, bar.X + Theme.Padding, bar.Y + ((BarHeight - font.Size) / 2) - 1, button.X - bar.X - (2 * Theme.Padding), Theme.Text));
        return offline && Button.Draw(ui, "reconnect", button, "Reconnect", primary: false);
    }

    private static void DrawSpinner(Ui ui, Rectangle area)
    {
        var centre = new Vector2(area.X + (area.Width / 2), area.Y + (area.Height / 2) - 20);
        Spinner.Draw(ui, centre, 21);
        var font = ui.Fonts.Regular(Theme.BodyText);
        ui.Canvas.Text(TextRun.Centred(font, "Signing in…", centre.X, centre.Y + 36, area.Width - 32, Theme.TextMuted));
    }
}
