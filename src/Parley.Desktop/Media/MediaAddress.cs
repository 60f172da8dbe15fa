namespace Parley.Desktop.Media;

/// <summary>What the desktop's media caches need to know of a media address.</summary>
public static class MediaAddress
{
    private const string DataScheme = "data:";
    private const string Base64Mark = ";base64,";

    /// <summary>The bytes a data: address carries (media the app already holds), or null for an address to fetch.</summary>
    public static byte[]? InlineData(string url)
    {
        var mark = url.IndexOf(Base64Mark, StringComparison.Ordinal);
        return url.StartsWith(DataScheme, StringComparison.Ordinal) && mark > 0 ? Convert.FromBase64String(url[(mark + Base64Mark.Length)..]) : null;
    }

    /// <summary>The address as the log may show it: media addresses carry the session token in their query, which stays out.</summary>
    public static string ForLog(string url) => url.StartsWith(DataScheme, StringComparison.Ordinal) ? "(inline data)" : url.Split('?', 2)[0];
}
