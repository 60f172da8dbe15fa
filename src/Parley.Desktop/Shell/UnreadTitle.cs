using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Shell;

/// <summary>The window's title counts the conversations with unread messages: "Parley (3)". Window thread only.</summary>
public sealed class UnreadTitle
{
    private long seenVersion = -1;
    private int shown;

    public static string Text(int unread) => unread == 0 ? "Parley" : $"Parley ({unread})";

    /// <summary>Sets the title when the number of marked entries changed since the page last did.</summary>
    public void Update(PageModel page)
    {
        if (page.Version == seenVersion)
        {
            return;
        }

        seenVersion = page.Version;
        var unread = page.Contacts.Rows.Count(row => row.Blinking);
        if (unread != shown)
        {
            shown = unread;
            Raylib.SetWindowTitle(Text(unread));
        }
    }
}
