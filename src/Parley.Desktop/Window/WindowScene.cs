using Parley.Desktop.Diagnostics;
using Parley.Desktop.Panels;
using Parley.Desktop.Shell;
using Parley.Desktop.Widgets;
using Parley.Runtime.Host;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// What the window shows, back to front: the page in the web view's place (only while it is
/// shown), the system bars, and the sign-in panels between the bars. Main thread only.
/// </summary>
public sealed class WindowScene(AppRuntime runtime, SignInPanels signIn, DebugDump? dump)
{
    public void Draw(Ui ui, int width, int height)
    {
        var bars = runtime.SystemBars;
        var between = new Rectangle(0, bars.StatusBarHeight, width, height - bars.StatusBarHeight - bars.NavigationBarHeight);
        SystemBarStrips.Draw(ui, bars, width, height);
        if (signIn.AnyVisible)
        {
            signIn.Draw(ui, between);
        }
        dump?.Write(runtime, signIn, ui);
    }
}
