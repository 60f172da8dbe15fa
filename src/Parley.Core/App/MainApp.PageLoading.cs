using System.Globalization;
using System.Text;
using Parley.Core.Cipher;
using Parley.Core.Platform;

namespace Parley.Core.App;

/// <summary>The encrypted page load and the two URL helpers.</summary>
public sealed partial class MainApp
{
    private const string LinkTokenMark = "WEBLINK";

    /// <summary>
    /// A frame-stepped job: downloads the encrypted page, decrypts it and loads it with the web host's
    /// origin as base URL. A failed download or decryption ends the job with no page loaded.
    /// </summary>
    public IEnumerator<IJobWait?> LoadEncryptedFile()
    {
        using var request = platform.Http.Get(strWeb + "resources/html/mobile.asc?session=" + strSession);
        yield return request;
        var html = Crypto.DecryptLight(request.Body);
        WebView.LoadHtml(html, settings.WebOrigin);
    }

    /// <summary>The URL of a file on the web host, made unique by the current tick count so no cached copy is used.</summary>
    public string GetImageStringFromURL(string imgPath)
    {
        var ticks = platform.Time.GetLocalNow().DateTime.Ticks.ToString(CultureInfo.InvariantCulture);
        return strWeb + imgPath.Replace('\\', '/') + "?_=" + ticks + "&session=" + strSession;
    }

    /// <summary>
    /// Wraps the first link of <paramref name="text"/> into a token the page shows as a link: the
    /// link runs to the first "#" after it, else to the first space, else to the end; what follows
    /// it is dropped. A text without a link gets its "/" turned into spaces.
    /// </summary>
    public static string getEscapedURL(string text)
    {
        var start = text.IndexOf("http", StringComparison.Ordinal);
        if (start < 0)
        {
            return text.Replace('/', ' ');
        }

        var end = text.IndexOf('#', start);
        if (end < 0)
        {
            end = text.IndexOf(' ', start);
        }

        if (end < 0)
        {
            end = text.Length;
        }

        var token = Convert.ToBase64String(Encoding.UTF8.GetBytes(text[start..end]))
            .Replace('=', '.')
            .Replace('+', ',');
        return text[..start] + LinkTokenMark + token + LinkTokenMark;
    }
}
