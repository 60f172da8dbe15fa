namespace Parley.Runtime.Media;

/// <summary>A desktop file chooser; the chosen path, or null for a cancelled choice. Any thread.</summary>
public interface IFileChooser
{
    /// <summary>Whether this chooser can open on this machine now.</summary>
    bool IsAvailable { get; }

    Task<string?> ChooseAsync(string title, FileFilter filter);
}

/// <summary>A named set of file patterns offered by a chooser ("Pictures", ["*.jpg", …]).</summary>
public sealed record FileFilter(string Name, IReadOnlyList<string> Patterns, IReadOnlyList<string> MimeTypes)
{
    public static readonly FileFilter Pictures = new("Pictures",
        ["*.jpg", "*.jpeg", "*.png", "*.gif", "*.webp", "*.bmp", "*.JPG", "*.JPEG", "*.PNG"], ["image/*"]);

    public static readonly FileFilter PicturesAndVideos = new("Pictures and videos",
        [.. Pictures.Patterns, "*.mp4", "*.MP4", "*.mov", "*.MOV", "*.m4v", "*.webm", "*.mkv"], ["image/*", "video/*"]);
}
