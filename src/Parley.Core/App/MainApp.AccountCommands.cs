using System.Text;
using Parley.Core.PageCommands;
using Parley.Core.Platform;

namespace Parley.Core.App;

/// <summary>The page's account commands: profiles, the own profile, call-back requests, web links and signing out.</summary>
public sealed partial class MainApp
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>An empty id asks for the signed-in user's own profile.</summary>
    private void OpenUserProfile(PageCommand command)
    {
        var id = command.Argument("id");
        SendDataToServer(Frame.Join("GET_USER_DATA", id.Length == 0 ? strOwnerUUID : id));
    }

    /// <summary>
    /// The picture is base64 in which a "+" the page left unescaped became a space in the URL's form
    /// decoding, and a "=" may come written as ":"; both are put back.
    /// </summary>
    private void SaveOwnerProfile(PageCommand command)
    {
        var picture = command.Argument("image64").Replace(' ', '+').Replace(':', '=');
        var title = command.Argument("title");
        var desc = command.Argument("desc");
        var login = command.Argument("login");
        SendDataToServer(Frame.Join("SET_OWN_DATA", title, picture, desc, login));
    }

    private void PhoneCallbackCommand(PageCommand command) =>
        SendDataToServer(Frame.Join("PHONE_CALLBACK", command.Argument("abonent"), command.Argument("data")));

    /// <summary>"params" is a link token's inner text; the in-app browser refuses what is not http or https.</summary>
    private void OpenExternalLink(PageCommand command)
    {
        var base64 = command.Argument("params").Replace('.', '=').Replace(',', '+');
        WebView.OpenInAppBrowser(StrictUtf8.GetString(Convert.FromBase64String(base64)));
    }

    /// <summary>
    /// Signs out: an open link is closed first, and the login panel comes back once the close has
    /// completed; a link that is not open is left alone. A close that fails leaves the page shown.
    /// </summary>
    private void LogOut(PageCommand command)
    {
        if (webSocket is { State: WebSocketState.Open } link)
        {
            _ = LogOutAsync(link);
            return;
        }

        ShowSignedOut();
    }

    private async Task LogOutAsync(IWebSocketClient link)
    {
        try
        {
            await link.CloseAsync();
        }
        catch (Exception e)
        {
            engine.Log("Link close failed: " + e.Message);
            return;
        }

        engine.Log("Отключено вручную.");
        ShowSignedOut();
    }

    private void ShowSignedOut()
    {
        ShowWebComponent(false);
        LoginPanel.Show();
    }
}
