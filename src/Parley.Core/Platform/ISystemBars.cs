namespace Parley.Core.Platform;

public enum BarState
{
    Visible,
    TranslucentOverContent,
    Hidden,
}

/// <summary>The status bar at the top and the navigation bar at the bottom. Main thread only.</summary>
public interface ISystemBars
{
    BarState StatusBarState { get; set; }

    BarState NavigationBarState { get; set; }

    /// <summary>32-bit ARGB.</summary>
    uint StatusBarColor { get; set; }

    /// <summary>32-bit ARGB.</summary>
    uint NavigationBarColor { get; set; }

    /// <summary>The top inset in screen pixels.</summary>
    int StatusBarHeight { get; }

    /// <summary>The bottom inset in screen pixels.</summary>
    int NavigationBarHeight { get; }
}
