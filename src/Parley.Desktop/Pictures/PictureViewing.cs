namespace Parley.Desktop.Pictures;

/// <summary>Which picture the viewer over the window shows, if any. Main thread only.</summary>
public sealed class PictureViewing
{
    /// <summary>The address of the picture shown, or null while the viewer is closed.</summary>
    public string? Url { get; private set; }

    public bool IsOpen => Url is not null;

    public void Open(string url) => Url = url;

    /// <summary>Closes the viewer; true when it was open (so the key or click that closed it does nothing else).</summary>
    public bool Close()
    {
        var wasOpen = IsOpen;
        Url = null;
        return wasOpen;
    }
}
