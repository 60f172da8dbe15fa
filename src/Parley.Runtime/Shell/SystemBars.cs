using Parley.Core.Platform;

namespace Parley.Runtime.Shell;

/// <summary>The status bar and navigation bar as the window draws them: strips at the top and bottom. Main thread only.</summary>
public sealed class SystemBars(int statusBarHeight = SystemBars.DefaultStatusBarHeight, int navigationBarHeight = SystemBars.DefaultNavigationBarHeight)
    : ISystemBars
{
    public const int DefaultStatusBarHeight = 24;
    public const int DefaultNavigationBarHeight = 48;

    public BarState StatusBarState { get; set; } = BarState.Visible;

    public BarState NavigationBarState { get; set; } = BarState.Visible;

    public uint StatusBarColor { get; set; } = 0xFF000000;

    public uint NavigationBarColor { get; set; } = 0xFF000000;

    public int StatusBarHeight { get; } = statusBarHeight;

    public int NavigationBarHeight { get; } = navigationBarHeight;
}
