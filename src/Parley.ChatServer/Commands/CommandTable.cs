using static Parley.ChatServer.Commands.Command;

namespace Parley.ChatServer.Commands;

/// <summary>Every command the server answers, one line each.</summary>
internal static class CommandTable
{
    public static Dictionary<string, Command> Build(SignInCommands signIn, AccountCommands account) =>
        new(StringComparer.Ordinal)
        {
            ["HELLO"] = Anyone(signIn.Hello),
            ["GET_USER"] = Anyone(signIn.GetUser),
            ["GET_OWN_DATA"] = SignedIn(account.GetOwnData),
            ["SET_OWN_DATA"] = SignedIn(account.SetOwnData),
            ["GET_USER_DATA"] = SignedIn(account.GetUserData),
            ["PHONE_CALLBACK"] = SignedIn(account.PhoneCallback),
        };
}
