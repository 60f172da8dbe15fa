/*
 * Handles the first exchanges on a connection, turning one request frame into one reply frame. The
 * reply's fields are built by a chain of steps, each of which can end it early: app version,
 * account lookup, then either the password check or registration. Both paths finish by claiming
 * the account for the connection in the registry, so a new account is signed in by the same
 * request that creates it.
 */
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Security;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Commands;

/// <summary>
/// The greeting and the sign-in: "GET_USER▬" e-mail "▬" password "▬" code "▬" app version, answered by
/// "GET_USER▬OK▬" uuid "▬" name "▬" page-encryption flag "▬" VIP state, or by "GET_USER▬" and one of
/// ERR_LOGIN, REG, REG_REG, BAN, VERSION, DUPLICATE. Passwords are hashed on bounded background work,
/// never in the receive loop, and failed sign-ins are slowed by the <see cref="SignInThrottle"/>.
/// </summary>
internal sealed class SignInCommands(
    AccountStore accounts,
    RegistrationCodes codes,
    ConnectionRegistry registry,
    SignInThrottle throttle,
    BoundedWork hashing,
    ChatServerOptions options,
    ServerLog log,
    TimeProvider clock,
    Action<Account> accountCreated)
{
    public const int MinPasswordLength = 6;

    private readonly HashSet<string> bannedEmails = new(options.Banned.Select(e => e.Trim()), StringComparer.OrdinalIgnoreCase);

    public void Hello(ClientConnection client, Frame frame) => client.Send("HELLO");

    public async Task GetUser(ClientConnection client, Frame frame)
    {
        var reply = await SignInAsync(client, email: frame[1].Trim(), password: frame[2], code: frame[3].Trim(), version: frame[4]);
        client.Send(Frame.Join("GET_USER", reply));
    }

    private async Task<string[]> SignInAsync(ClientConnection client, string email, string password, string code, string version)
    {
        if (!AppVersion.IsAtLeast(version, options.MinAppVersion))
        {
            return ["VERSION"];
        }

        var account = accounts.FindByEmail(email);
        if (account is null)
        {
            // The ban is tested before registration, so a banned address is never issued a code.
            return bannedEmails.Contains(email) ? ["BAN"] : await RegisterAsync(client, email, password, code);
        }

        if (!await CheckPasswordAsync(client, account, password))
        {
            return ["ERR_LOGIN"];
        }

        // For an existing account the ban is told only after the password matched; the stored
        // e-mail is tested, not the typed one.
        return account.Banned || bannedEmails.Contains(account.Email) ? ["BAN"] : Open(client, account);
    }

    private async Task<bool> CheckPasswordAsync(ClientConnection client, Account account, string password)
    {
        var turn = throttle.Begin(account.Uuid, client.Address);
        // A refusal skips the hash and reaches the client as ERR_LOGIN, the same reply as a wrong
        // password.
        if (turn.Refused)
        {
            log.Warn($"{client}: sign-in to {account.Uuid} refused after too many failures");
            return false;
        }

        if (turn.Wait > TimeSpan.Zero)
        {
            await Task.Delay(turn.Wait, clock);
        }

        if (!await hashing.RunAsync(() => PasswordHasher.Verify(password, account.PasswordHash)))
        {
            return false;
        }

        throttle.Succeeded(account.Uuid, client.Address);
        return true;
    }

    private async Task<string[]> RegisterAsync(ClientConnection client, string email, string password, string code)
    {
        // The minimum length binds new accounts only; six characters pass, five do not.
        if (!ProfileRules.IsEmail(email) || password.Length < MinPasswordLength)
        {
            return ["ERR_LOGIN"];
        }

        if (options.Registration == RegistrationMode.Code)
        {
            // An empty code is the first of two requests. REG is answered whether or not a code
            // was due to go out, and the password hashed later is the one sent along with the
            // code.
            if (code.Length == 0)
            {
                var issued = codes.Issue(email);
                if (issued.Send)
                {
                    log.Info($"Registration code for {email}: {issued.Code}");
                }

                return ["REG"];
            }

            if (codes.Redeem(email, code) != CodeCheck.Accepted)
            {
                return ["REG_REG"];
            }
        }

        var account = accounts.Create(email, await hashing.RunAsync(() => PasswordHasher.Hash(password)), ProfileRules.NameFromEmail(email), login: ProfileRules.LoginFromEmail(email));
        if (account is null)
        {
            return ["ERR_LOGIN"];
        }

        log.Info($"Account {account.Uuid} registered");
        // Runs before the connection claims the account, so the account's uuid is not yet set on
        // the client.
        accountCreated(account);
        return Open(client, account);
    }

    private string[] Open(ClientConnection client, Account account)
    {
        // Success sets the client's AccountUuid, which lifts the pre-sign-in frame limit and keeps
        // the sign-in timer from closing it.
        if (!registry.TrySignIn(client, account.Uuid))
        {
            return ["DUPLICATE"];
        }

        log.Info($"{client} signed in");
        return ["OK", account.Uuid, account.Name, options.EncryptPage ? "1" : "0", account.Vip.ToString(System.Globalization.CultureInfo.InvariantCulture)];
    }
}
