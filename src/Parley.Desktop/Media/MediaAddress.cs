namespace Parley.Desktop.Media;

/// <summary>What the desktop's media caches need to know of a media address.</summary>
public static class MediaAddress
{
    private const string DataScheme = "data:";
    private const string Base64Mark = ";base64,";

    /// <summary>The media's file: a data: address's own bytes (media the app already holds), any other address fetched.</summary>
    /// <exception cref="FormatException">A data: address without a base64 payload.</exception>
    public static async Task<byte[]> ReadAsync(string url, Func<string, CancellationToken, Task<byte[]>> fetch, CancellationToken cancel) =>
        InlineData(url) ?? await fetch(url, cancel);

    private static byte[]? InlineData(string url)
    {
        if (!url.StartsWith(DataScheme, StringComparison.Ordinal))
        {
            return null;
        }

        var mark = url.IndexOf(Base64Mark, StringComparison.Ordinal);
        return mark > 0 ? Convert.FromBase64String(url[(mark + Base64Mark.Length)..]) : throw new FormatException("the data: address carries no base64 payload");
    }

    /// <summary>The address as the log may show it: media addresses carry the session token in their query, which stays out.</summary>
    public static string ForLog(string url) => url.StartsWith(DataScheme, StringComparison.Ordinal) ? "(inline data)" : url.Split('?', 2)[0];

    /// <summary>The log line of a media file that could not be fetched or read, <paramref name="what"/> naming its kind.</summary>
    public static string LoadFailed(string what, string url, Exception error) => $"{what} {ForLog(url)} could not be loaded: {ForLog(url, error)}";

    /// <summary>A failure's text as the log may show it: wherever it repeats the address, the address is as <see cref="ForLog(string)"/> gives it.</summary>
    public static string ForLog(string url, Exception error)
    {
        if (url.Length == 0)
        {
            return error.Message;
        }

        var text = error.Message.Replace(url, ForLog(url), StringComparison.Ordinal);
        var query = url.IndexOf('?', StringComparison.Ordinal);
        // Also the query on its own, should the text quote it apart from the address.
        return query < 0 ? text : text.Replace(url[query..], "", StringComparison.Ordinal);
    }
}
