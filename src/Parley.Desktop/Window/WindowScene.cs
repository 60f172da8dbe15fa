using Parley.Desktop.Conversation;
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
/// shown, below the link's bar when there is one), the system bars, and between the bars the
/// sign-in panels or else the link's notice, and over everything a video played full-window or the picture viewer. Main thread only.
/// </summary>
public sealed class WindowScene(AppRuntime runtime, SignInPanels signIn, DebugDump? dump)
{
    private readonly UnreadTitle title = new();
    private PageRenderer? page;
    private LinkNotice shownNotice;

    public void Draw(Ui ui, int width, int height)
    {
        VideoMessage.TakeKeys(ui);
        var bars = runtime.SystemBars;
        var between = new Rectangle(0, bars.StatusBarHeight, width, height - bars.StatusBarHeight - bars.NavigationBarHeight);
        var pageVisible = runtime.PageView?.Page.Visible ?? false;
        var notice = ConnectionBanner.For(runtime.App.LinkState, pageVisible, signIn.AnyVisible);
        var noticeArea = between;
        if (runtime.PageView is { } view)
        {
            if (page is null)
            {
                page = new PageRenderer(view.Page);
                page.SharePasted += paste => PastedShares.Offer(runtime, paste);
            }
            title.Update(view.Page);
            noticeArea = pageVisible ? PageArea(view.Page.Frame, width, height, bars.NavigationBarHeight) : between;
            ui.Pointer.Blocked = signIn.AnyVisible || ui.Viewer.IsOpen;
            if (ui.Viewer.IsOpen)
            {
                // What is typed over the picture does not go into a field hidden under it.
                ui.Keyboard.ConsumeAll();
            }

            // A video over the whole window hides the page, which is then not drawn at all.
            if (ui.Videos.FullWindowUrl is null)
            {
                page.Draw(ui, BelowBanner(noticeArea, notice));
            }

            ui.Pointer.Blocked = false;
        }
        SystemBarStrips.Draw(ui, bars, width, height);
        if (signIn.AnyVisible)
        {
            signIn.Draw(ui, between);
        }
        else if (ConnectionBanner.Draw(ui, notice, noticeArea))
        {
            // The app connects again on its resume only once the page had loaded; before that the
            // way back is a new sign-in.
            ui.Act(pageVisible ? () => runtime.App.OnPauseChanged(false) : runtime.NativeUi.LoginPanel.Show);
        }
        shownNotice = notice;
        VideoMessage.DrawFullWindow(ui, new Rectangle(0, 0, width, height));
        PictureMessage.DrawViewer(ui, new Rectangle(0, 0, width, height));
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
