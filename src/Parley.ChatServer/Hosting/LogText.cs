namespace Parley.ChatServer.Hosting;

internal static class LogText
{
    /// <summary>A short, single-line rendering of outside text for a log line.</summary>
    public static string Excerpt(string text, int maxLength = 40)
    {
        var cut = text.Length > maxLength ? text[..maxLength] + "…" : text;
        return new string([.. cut.Select(c => char.IsControl(c) ? '?' : c)]);
    }
}
