namespace Parley.Desktop.Window;

/// <summary>The window's first size, kept within the screen it opens on.</summary>
public static class WindowFit
{
    // Room left above and below for the desktop's panels, so that the window's lower edge (the composer) stays visible.
    public const int PanelRoom = 48;

    /// <summary>
    /// The asked size, made smaller where it does not fit a screen of the given size (unknown when 0),
    /// but never below the smallest size the window takes.
    /// </summary>
    public static (int Width, int Height) Within(int width, int height, int screenWidth, int screenHeight, int minimumWidth, int minimumHeight) =>
        (Fit(width, screenWidth, minimumWidth), Fit(height, screenHeight - PanelRoom, minimumHeight));

    private static int Fit(int size, int room, int minimum) =>
        room <= 0 || size <= room ? size : Math.Max(minimum, room);
}
