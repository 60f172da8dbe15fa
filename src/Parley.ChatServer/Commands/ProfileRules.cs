namespace Parley.ChatServer.Commands;

/// <summary>What the server accepts as an e-mail, a login or a channel pseudo; lengths of free text are <see cref="TextLimits"/>.</summary>
internal static class ProfileRules
{
    /// <summary>Longest name made from an e-mail address for a new account.</summary>
    public const int MaxNameLength = 64;
    public const int MaxHandleLength = 32;

    public static bool IsEmail(string email)
    {
        var at = email.IndexOf('@', StringComparison.Ordinal);
        return email.Length <= 254 && at > 0 && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);
    }

    public static string NameFromEmail(string email)
    {
        var local = email[..email.IndexOf('@', StringComparison.Ordinal)];
        var name = local.Length > MaxNameLength ? local[..MaxNameLength] : local;
        return IsPersonName(name) ? name : "Server";
    }

    /// <summary>
    /// Clients tell a sender's own copy of a message by its sender name, so an account named like
    /// that would have its messages drawn as the reader's own.
    /// </summary>
    public static bool IsPersonName(string name) => !string.Equals(name, MessageCommands.OwnCopyName, StringComparison.Ordinal);

    /// <summary>
    /// The login a new account starts with: the e-mail's local part in lower case, reduced to the
    /// characters a login may hold, short enough to take a number; "user" when nothing is left.
    /// </summary>
    public static string LoginFromEmail(string email)
    {
        var local = email[..email.IndexOf('@', StringComparison.Ordinal)].ToLowerInvariant();
        var login = new string(local.Where(IsHandleCharacter).Take(MaxHandleLength - 6).ToArray());
        return login.Length > 0 ? login : "user";
    }

    /// <summary>
    /// Logins and pseudos are looked up from deep links ("…?@login") and shown after "@", so they keep to
    /// ASCII letters, digits, "_", "." and "-"; empty means none.
    /// </summary>
    public static bool IsHandle(string handle) =>
        handle.Length <= MaxHandleLength && handle.All(IsHandleCharacter);

    private static bool IsHandleCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-';
}
