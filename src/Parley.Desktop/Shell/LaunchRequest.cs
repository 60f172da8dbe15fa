using System.Text;
using Parley.Runtime.Shell;

namespace Parley.Desktop.Shell;

/// <summary>
/// What one start of "parley" asks of the app: a deep link ("parley URL"), a file to share
/// ("parley --share FILE", or a file handed over by a file manager's "Open with") or a text to share
/// ("parley --share-text TEXT"). A second start hands it to the running Parley as one line.
/// </summary>
public sealed record LaunchRequest(string Link, string ShareFile, string ShareText)
{
    public const string ShareOption = "--share";
    public const string ShareTextOption = "--share-text";

    private const string FileScheme = "file://";

    public static readonly LaunchRequest None = new("", "", "");

    public bool IsEmpty => this == None;

    public static LaunchRequest Parse(IReadOnlyList<string> commandLine)
    {
        var request = None;
        for (var i = 0; i < commandLine.Count; i++)
        {
            var arg = commandLine[i];
            if (arg is ShareOption or ShareTextOption && i + 1 < commandLine.Count)
            {
                var value = commandLine[++i];
                request = arg == ShareOption ? request with { ShareFile = Path.GetFullPath(value) } : request with { ShareText = value };
            }
            else if (!arg.StartsWith('-') && request.Link.Length == 0 && request.ShareFile.Length == 0)
            {
                request = LocalFile(arg) is { } file ? request with { ShareFile = file } : request with { Link = arg };
            }
        }

        return request;
    }

    public bool Shares => ShareFile.Length > 0 || ShareText.Length > 0;

    /// <summary>Puts the shared text or picture into <paramref name="share"/>; a file that is no JPEG or PNG is logged and left out.</summary>
    public void ShareInto(PendingShare share, Action<string> log)
    {
        if (ShareText.Length > 0)
        {
            share.ShareText(ShareText);
        }
        else if (ShareFile.Length > 0 && !share.ShareFile(ShareFile))
        {
            log($"Not shared: {ShareFile} is no JPEG or PNG picture");
        }
    }

    /// <summary>The one line a second start sends: the kind, a tab, the value (a text as base64, so it stays one line).</summary>
    public string Encode() => this switch
    {
        { ShareText.Length: > 0 } => "share-text\t" + Convert.ToBase64String(Encoding.UTF8.GetBytes(ShareText)),
        { ShareFile.Length: > 0 } => "share-file\t" + ShareFile,
        _ => "link\t" + Link,
    };

    /// <summary>Reads a hand-over line; anything unknown is taken as a link, as older starts sent it.</summary>
    public static LaunchRequest Decode(string line)
    {
        var (kind, value) = line.IndexOf('\t', StringComparison.Ordinal) is var tab and > 0 ? (line[..tab], line[(tab + 1)..]) : ("link", line);
        return kind switch
        {
            "share-text" when TryBase64Text(value) is { } text => None with { ShareText = text },
            "share-file" => None with { ShareFile = value },
            "link" => None with { Link = value },
            _ => None with { Link = line },
        };
    }

    // A file manager's "Open with Parley" passes the file as a path or a file:// address.
    private static string? LocalFile(string arg)
    {
        string path;
        if (arg.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            path = Uri.UnescapeDataString(arg[FileScheme.Length..]);
        }
        else if (arg.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }
        else
        {
            path = arg;
        }

        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    private static string? TryBase64Text(string value)
    {
        var bytes = new byte[value.Length];
        return Convert.TryFromBase64String(value, bytes, out var length) ? Encoding.UTF8.GetString(bytes, 0, length) : null;
    }
}
