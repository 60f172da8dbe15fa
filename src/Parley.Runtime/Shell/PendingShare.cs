using Parley.Core.Files;
using Parley.Core.Platform;

namespace Parley.Runtime.Shell;

/// <summary>
/// The share the desktop received (from the command line, a second start or a paste), kept as the
/// app's intent until the app has read it: a text, or a file named by its path. The MIME type of a
/// file comes from its first bytes. Main thread only.
/// </summary>
public sealed class PendingShare : IShareIntent
{
    private const string FileScheme = "file://";
    private const string PastedPictureName = "pasted-picture.png";

    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public string Type { get; private set; } = "";

    /// <summary>A shared text replaces whatever was pending.</summary>
    public void ShareText(string text)
    {
        extras.Clear();
        Type = "text/plain";
        extras[IShareIntent.ExtraText] = text;
    }

    /// <summary>A shared JPEG or PNG file replaces whatever was pending; false (nothing changed) for any other file.</summary>
    public bool ShareFile(string path)
    {
        if (PictureType(path) is not { } type)
        {
            return false;
        }

        extras.Clear();
        Type = type;
        extras[IShareIntent.ExtraStream] = FileScheme + Path.GetFullPath(path);
        return true;
    }

    /// <summary>
    /// A pasted picture (the bytes of a PNG or JPEG) is kept as a private file in <paramref name="directory"/>
    /// and shared as that file; false (nothing changed) when the bytes are no such picture or cannot be kept.
    /// </summary>
    public bool SharePicture(byte[] picture, string directory)
    {
        var path = Path.Combine(directory, PastedPictureName);
        try
        {
            using (var file = PrivateFiles.Create(path))
            {
                file.Write(picture);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return ShareFile(path);
    }

    public string? GetStringExtra(string name) => extras.GetValueOrDefault(name);

    public string? GetStreamExtra(string name) => extras.GetValueOrDefault(name);

    public void RemoveExtra(string name)
    {
        extras.Remove(name);
        if (extras.Count == 0)
        {
            Type = "";
        }
    }

    /// <summary>The path of a file address; null for any other address.</summary>
    public string? QueryDataColumn(string address) =>
        address.StartsWith(FileScheme, StringComparison.Ordinal) ? address[FileScheme.Length..] : null;

    private static string? PictureType(string path)
    {
        Span<byte> head = stackalloc byte[8];
        try
        {
            using var file = File.OpenRead(path);
            head = head[..file.Read(head)];
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return head switch
        {
            [0xFF, 0xD8, 0xFF, ..] => "image/jpeg",
            [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => "image/png",
            _ => null,
        };
    }
}
