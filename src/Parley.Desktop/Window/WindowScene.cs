using Parley.Desktop.Diagnostics;
using Parley.Desktop.Page;
using Parley.Desktop.Panels;
using Parley.Desktop.Shell;
using Parley.Desktop.Widgets;
using Parley.Runtime.Host;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// What the window shows, back to front: the page in the web view's place (only while it is
/// shown), the system bars, and the sign-in panels between the bars. Main thread only.
/// </summary>
public sealed class WindowScene(AppRuntime runtime, SignInPanels signIn, DebugDump? dump)
{
    private readonly UnreadTitle title = new();
    private PageRenderer? page;
    private LinkNotice shownNotice;

    public void Draw(Ui ui, int width, int height)
    {
        var bars = runtime.SystemBars;
        var between = new Rectangle(0, bars.StatusBarHeight, width, height - bars.StatusBarHeight - bars.NavigationBarHeight);
        var notice = ConnectionBanner.For(runtime.App.LinkState, runtime.PageView?.Page.Visible ?? false, signIn.AnyVisible);
        if (runtime.PageView is { } view)
        {
            if (page is null)
            {
                page = new PageRenderer(view.Page);
                page.SharePasted += paste => PastedShares.Offer(runtime, paste);
            }
            title.Update(view.Page);
            var area = PageArea(view.Page.Frame, width, height, bars.NavigationBarHeight);
            if (notice is LinkNotice.Offline or LinkNotice.Connecting && ConnectionBanner.Draw(ui, notice, area))
            {
                ui.Act(() => runtime.App.OnPauseChanged(false));
            }
            ui.Pointer.Blocked = signIn.AnyVisible;
            page.Draw(ui, BelowBanner(area, notice));
            ui.Pointer.Blocked = false;
        }
        SystemBarStrips.Draw(ui, bars, width, height);
        if (signIn.AnyVisible)
        {
            signIn.Draw(ui, between);
        }
        else if (notice == LinkNotice.SigningIn)
        {
            ConnectionBanner.Draw(ui, notice, between);
        }
        shownNotice = notice;
    }

    /// <summary>Writes the debug dump once the frame drawn is on screen, so that a state read from it is also visible.</summary>
    public void Presented(Ui ui) => dump?.Write(runtime, signIn, page, ui, shownNotice);

    // A bar about the link pushes the page down rather than covering its header.
    private static Rectangle BelowBanner(Rectangle area, LinkNotice notice) =>
        notice is LinkNotice.Offline or LinkNotice.Connecting
            ? area with { Y = area.Y + ConnectionBanner.BarHeight, Height = area.Height - ConnectionBanner.BarHeight }
            : area;

    // The app sets the web view's frame once, at the window's first size; the window may be resized
    // since, so the page keeps the frame's top and left insets and fills the rest above the navigation bar.
    private static Rectangle PageArea(PageFrame frame, int width, int height, int navigationBarHeight) =>
        new(frame.X, frame.Y, width - frame.X, height - frame.Y - navigationBarHeight);
}
