namespace Parley.ChatServer.Commands;

/// <summary>What the server accepts as an e-mail, a display name, a login or a channel pseudo.</summary>
internal static class ProfileRules
{
    public const int MaxNameLength = 64;
    public const int MaxHandleLength = 32;
    public const int MaxDescriptionLength = 2000;

    public static bool IsEmail(string email)
    {
        var at = email.IndexOf('@', StringComparison.Ordinal);
        return email.Length <= 254 && at > 0 && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);
    }

    public static string NameFromEmail(string email)
    {
        var local = email[..email.IndexOf('@', StringComparison.Ordinal)];
        return local.Length > MaxNameLength ? local[..MaxNameLength] : local;
    }

    public static bool IsName(string name) => name.Length is > 0 and <= MaxNameLength;

    public static bool IsDescription(string description) => description.Length <= MaxDescriptionLength;

    /// <summary>
    /// Logins and pseudos are looked up from deep links ("…?@login") and shown after "@", so they keep to
    /// ASCII letters, digits, "_", "." and "-"; empty means none.
    /// </summary>
    public static bool IsHandle(string handle) =>
        handle.Length <= MaxHandleLength && handle.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-');
}
