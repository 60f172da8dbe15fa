namespace Parley.Core.Platform;

/// <summary>
/// Content another program handed to the app, as an intent: a MIME type with a text extra or a
/// stream extra that names a file. On the desktop it is filled by "--share", "--share-text", a
/// second start, or a paste. Main thread only.
/// </summary>
public interface IShareIntent
{
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraStream = "android.intent.extra.STREAM";

    /// <summary>The MIME type of the pending share; empty when nothing is pending.</summary>
    string Type { get; }

    /// <summary>A text extra; null when absent.</summary>
    string? GetStringExtra(string name);

    /// <summary>A stream extra: the address of the shared content; null when absent.</summary>
    string? GetStreamExtra(string name);

    void RemoveExtra(string name);

    /// <summary>
    /// The "_data" column of the content at <paramref name="address"/>: its file path, empty when the
    /// row has no such column, null when there is no row.
    /// </summary>
    string? QueryDataColumn(string address);
}

/// <summary>The intent of a host that receives no shares.</summary>
public sealed class NoShareIntent : IShareIntent
{
    public static readonly NoShareIntent Instance = new();

    private NoShareIntent()
    {
    }

    public string Type => "";

    public string? GetStringExtra(string name) => null;

    public string? GetStreamExtra(string name) => null;

    public void RemoveExtra(string name)
    {
    }

    public string? QueryDataColumn(string address) => null;
}
