using System.Globalization;
using System.Security.Cryptography;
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
    /// origin as base URL. A failed download or decryption brings the user back to the login panel.
    /// </summary>
    public IEnumerator<IJobWait?> LoadEncryptedFile()
    {
        using var request = platform.Http.Get(strWeb + "resources/html/mobile.asc?session=" + strSession);
        yield return request;
        if (!HttpStatus.IsSuccess(request.Status))
        {
            PageNotLoaded("encrypted page download failed: " + (request.Error ?? $"HTTP status {request.Status}"));
            yield break;
        }

        string html;
        try
        {
            html = Crypto.DecryptLight(request.Body);
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException)
        {
            PageNotLoaded("encrypted page cannot be decrypted: " + e.Message);
            yield break;
        }

        WebView.LoadHtml(html, settings.WebOrigin);
    }

    /// <summary>
    /// The page did not arrive (or not whole, or not in time): the user is back at the login panel with
    /// a message. The reason is logged without the session token.
    /// </summary>
    private void PageNotLoaded(string why)
    {
        engine.Log("Page not loaded: " + (strSession.Length > 0 ? why.Replace(strSession, "…", StringComparison.Ordinal) : why));
        ShowWebComponent(false);
        LoginPanel.Show();
        ShowSignInError("PAGE NOT LOADED");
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
