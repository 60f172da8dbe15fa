using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Security;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>
/// The greeting and the sign-in: "GET_USER▬" e-mail "▬" password "▬" code "▬" app version, answered by
/// "GET_USER▬OK▬" uuid "▬" name "▬" page-encryption flag "▬" VIP state, or by "GET_USER▬" and one of
/// ERR_LOGIN, REG, REG_REG, BAN, VERSION, DUPLICATE.
/// </summary>
internal sealed class SignInCommands(
    AccountStore accounts,
    RegistrationCodes codes,
    ConnectionRegistry registry,
    ChatServerOptions options,
    ServerLog log,
    Action<Account> accountCreated)
{
    public const int MinPasswordLength = 6;

    private readonly HashSet<string> bannedEmails = new(options.Banned.Select(e => e.Trim()), StringComparer.OrdinalIgnoreCase);

    public void Hello(ClientConnection client, Frame frame) => client.Send("HELLO");

    public void GetUser(ClientConnection client, Frame frame)
    {
        var reply = SignIn(client, email: frame[1].Trim(), password: frame[2], code: frame[3].Trim(), version: frame[4]);
        client.Send(Frame.Join("GET_USER", reply));
    }

    private string[] SignIn(ClientConnection client, string email, string password, string code, string version)
    {
        if (!AppVersion.IsAtLeast(version, options.MinAppVersion))
        {
            return ["VERSION"];
        }

        var account = accounts.FindByEmail(email);
        if (account is null)
        {
            return bannedEmails.Contains(email) ? ["BAN"] : Register(client, email, password, code);
        }

        if (!PasswordHasher.Verify(password, account.PasswordHash))
        {
            return ["ERR_LOGIN"];
        }

        return account.Banned || bannedEmails.Contains(account.Email) ? ["BAN"] : Open(client, account);
    }

    private string[] Register(ClientConnection client, string email, string password, string code)
    {
        if (!ProfileRules.IsEmail(email) || password.Length < MinPasswordLength)
        {
            return ["ERR_LOGIN"];
        }

        if (options.Registration == RegistrationMode.Code)
        {
            if (code.Length == 0)
            {
                log.Info($"Registration code for {email}: {codes.Issue(email)}");
                return ["REG"];
            }

            if (codes.Redeem(email, code) != CodeCheck.Accepted)
            {
                return ["REG_REG"];
            }
        }

        var account = accounts.Create(email, PasswordHasher.Hash(password), ProfileRules.NameFromEmail(email), login: ProfileRules.LoginFromEmail(email));
        if (account is null)
        {
            return ["ERR_LOGIN"];
        }

        log.Info($"Account {account.Uuid} registered");
        accountCreated(account);
        return Open(client, account);
    }

    private string[] Open(ClientConnection client, Account account)
    {
        if (!registry.TrySignIn(client, account.Uuid))
        {
            return ["DUPLICATE"];
        }

        log.Info($"{client} signed in");
        return ["OK", account.Uuid, account.Name, options.EncryptPage ? "1" : "0", account.Vip.ToString(System.Globalization.CultureInfo.InvariantCulture)];
    }
}
