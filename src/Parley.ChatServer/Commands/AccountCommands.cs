using System.Globalization;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Media;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>The signed-in account's own data, other users' profiles and call-back requests.</summary>
internal sealed class AccountCommands(
    AccountStore accounts,
    CallbackRequests callbacks,
    MediaFiles media,
    TextLimits limits,
    ProfilePictures pictures,
    ChatServerOptions options,
    ServerLog log)
{
    /// <summary>"GET_OWN_DATA" → name, description, wallet, e-mail, login, uuid.</summary>
    public void GetOwnData(ClientConnection client, Frame frame)
    {
        var account = Own(client);
        client.Send(Frame.Join("GET_OWN_DATA", account.Name, account.Description, account.Wallet, account.Email, account.Login, account.Uuid));
    }

    /// <summary>
    /// "SET_OWN_DATA▬" name "▬" picture base64 "▬" description "▬" login → "OK", or an empty field when
    /// refused (empty or long name or description, bad login, login of another account, picture that is
    /// no JPEG or PNG or too large). An empty picture field keeps the current picture.
    /// </summary>
    public async Task SetOwnData(ClientConnection client, Frame frame)
    {
        var (name, picture, description, login) = (frame[1].Trim(), frame[2], frame[3], frame[4].Trim());
        var accepted = await SaveProfileAsync(Own(client).Uuid, name, picture, description, login);
        client.Send(Frame.Join("SET_OWN_DATA", accepted ? "OK" : ""));
    }

    /// <summary>
    /// "GET_USER_DATA▬" uuid → name, "", description, wallet, login, uuid, then the e-mail for the
    /// asker's own profile and "hidden" for anyone else's. Nothing for an unknown uuid.
    /// </summary>
    public void GetUserData(ClientConnection client, Frame frame)
    {
        var account = accounts.FindByUuid(frame[1]);
        if (account is null)
        {
            log.Warn($"{client} asked for the profile of an unknown user");
            return;
        }

        var mail = account.Uuid == client.AccountUuid ? account.Email : "hidden";
        client.Send(Frame.Join("GET_USER_DATA", account.Name, "", account.Description, account.Wallet, account.Login, account.Uuid, mail));
    }

    /// <summary>
    /// "PHONE_CALLBACK▬" abonent "▬" data → "OK" and the request's reference number; two empty fields when
    /// a field is too long or the account has made its requests for the day.
    /// </summary>
    public void PhoneCallback(ClientConnection client, Frame frame)
    {
        var (abonent, data) = (frame[1], frame[2]);
        if (!limits.IsCallbackField(abonent) || !limits.IsCallbackField(data))
        {
            log.Warn($"{client} asked for a call-back with a field over {options.MaxCallbackFieldLength} characters; refused");
            client.Send(Frame.Join("PHONE_CALLBACK", "", ""));
            return;
        }

        var reference = callbacks.Add(Own(client).Uuid, abonent, data, options.MaxCallbacksPerDay);
        if (reference is null)
        {
            log.Warn($"{client} asked for more than {options.MaxCallbacksPerDay} call-backs in a day; refused");
            client.Send(Frame.Join("PHONE_CALLBACK", "", ""));
            return;
        }

        log.Info($"{client} asked for call-back {reference}");
        client.Send(Frame.Join("PHONE_CALLBACK", "OK", reference.Value.ToString(CultureInfo.InvariantCulture)));
    }

    private async Task<bool> SaveProfileAsync(string uuid, string name, string picture, string description, string login)
    {
        if (!limits.IsName(name) || !ProfileRules.IsPersonName(name) || !ProfileRules.IsHandle(login) || !limits.IsDescription(description))
        {
            return false;
        }

        byte[]? jpeg = null;
        if (picture.Length > 0 && (jpeg = await pictures.ToJpegAsync(picture)) is null)
        {
            return false;
        }

        if (!accounts.UpdateProfile(uuid, name, description, login))
        {
            return false;
        }

        if (jpeg is not null)
        {
            accounts.SetPicture(uuid, media.WriteUserPicture(uuid, jpeg));
        }

        return true;
    }

    private Account Own(ClientConnection client) =>
        accounts.FindByUuid(client.AccountUuid!) ?? throw new InvalidOperationException("The signed-in account no longer exists");
}
