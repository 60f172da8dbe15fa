/*
 * Handles the server's account replies, which ServerCommandTable routes here by command name.
 * HELLO is answered with the sign-in fields, and an accepted GET_USER sets the owner's uuid and
 * name, which the other handlers and parts of the class compare against or send. Own-data and
 * profile replies are turned into page script calls. The first own-data reply also starts loading
 * the contact list, guarded by the shared contentWasLoaded flag.
 */
using Parley.Core.Platform;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>The account replies: greeting, sign-in result, own data, profile save and profiles.</summary>
public sealed partial class MainApp
{
    private void OnHello(FrameContext frame) =>
        SendDataToServer(Frame.Join("GET_USER", inputLogin.Text, inputPassw.Text, inputCodes.Text, engine.AppVersion));

    /// <summary>
    /// Field 1 is the verdict; one not listed here changes nothing and shows no message.
    /// </summary>
    private void OnGetUser(FrameContext frame)
    {
        switch (frame.Field(1))
        {
            case "OK":
                OpenAccount(frame);
                break;
            case "ERR_LOGIN":
                ShowSignInError("ERROR LOGIN");
                break;
            case "REG":
                CodesPanel.Show();
                break;
            case "REG_REG":
                // Cleared because OnHello sends this text with the next GET_USER; REG keeps what
                // was typed.
                inputCodes.Text = "";
                CodesPanel.Show();
                break;
            case "BAN":
                ShowSignInError("YOU ARE BANNED");
                break;
            case "VERSION":
                ShowSignInError("OLDER VERSION");
                break;
            case "DUPLICATE":
                ShowSignInError("DUPLICATE");
                break;
        }
    }

    /// <summary>
    /// Runs only on an accepted sign-in, so a refused login or password is never stored. The uuid
    /// must be set before the history file and push login, which both take it.
    /// </summary>
    private void OpenAccount(FrameContext frame)
    {
        platform.Preferences.SetString(PlatformNames.LoginPreference, inputLogin.Text);
        platform.Credentials.Set(PlatformNames.PasswordCredential, inputPassw.Text);
        // Any value but 0 lets PrepareVideo accept videos up to the longer VIP limit.
        userVipState = frame.IntField(5);
        strOwnerUUID = frame.Field(2);
        strOwnerNAME = frame.Field(3);
        XmlClass.XML_InitFile(strOwnerUUID);
        platform.Push.Login(strOwnerUUID);
        // A nonzero field 4 starts the encrypted page load as a job; 0 opens the plain page URL.
        if (frame.IntField(4) != 0)
        {
            engine.StartJob(LoadEncryptedFile());
        }
        else
        {
            WebView.LoadUrl(PlainPageUrl);
        }
    }

    private void ShowSignInError(string text)
    {
        ErrorText.Text = text;
        ErrorPanel.Show();
    }

    private void OnGetOwnData(FrameContext frame)
    {
        strOwnerNAME = frame.Field(1);
        var login = LoginOrUuid(frame);
        var picture = UserPictureUrl(frame.Field(6));
        Page($"document.getElementById('ownerName').innerText='{strOwnerNAME}'");
        Page($"document.getElementById('ownerLogin').innerText='@{login}'");
        Page($"document.getElementById('ownerImage').src='{picture}'");
        // Once doRead has set the flag at the end of start-up, this reply only refreshes the
        // owner's details.
        if (!contentWasLoaded)
        {
            SendDataToServer("GET_FRIENDS");
        }
    }

    private void OnSetOwnData(FrameContext frame)
    {
        // An empty field 1 means the save was refused, so nothing is re-requested.
        if (frame.Field(1).Length == 0)
        {
            Page($"ConfirmationBox('INCORRECT',false)");
            return;
        }

        Page($"ConfirmationBox('DONE',false)");
        // Set before the request, so its reply does not ask for the friends again.
        contentWasLoaded = true;
        SendDataToServer("GET_OWN_DATA");
    }

    private void OnGetUserData(FrameContext frame)
    {
        var uuid = frame.Field(6);
        var own = uuid == strOwnerUUID;
        var title = frame.Field(1);
        var picture = UserPictureUrl(uuid);
        var desc = frame.Field(3);
        var wallet = frame.Field(4);
        var login = LoginOrUuid(frame);
        // Field 7 is read only for the owner's own profile; others get the literal "hidden".
        var mailo = own ? frame.Field(7) : "hidden";
        Page($"showUserProfileDialog({{title:'{title}',image:'{picture}',desc:'{desc}',wallet:'{wallet}',login:'{login}',mailo:'{mailo}',access:{own},}})");
    }

    private void OnPhoneCallback(FrameContext frame)
    {
        var first = frame.Field(1);
        var second = frame.Field(2);
        Page($"phoneCallback('{first}','{second}')");
    }

    /// <summary>Field 5 is the login; a user without one is shown by the uuid in field 6.</summary>
    private static string LoginOrUuid(FrameContext frame) =>
        frame.Field(5) is { Length: > 0 } login ? login : frame.Field(6);

    internal string UserPictureUrl(string uuid) => GetImageStringFromURL("media/" + uuid + "/userImage.jpg");
}
