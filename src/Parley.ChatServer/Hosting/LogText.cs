namespace Parley.ChatServer.Hosting;

internal static class LogText
{
    private const int MaxTokenLength = 32;

    /// <summary>
    /// How an outside word (a command name) appears in a log line: quoted when it is a short token of
    /// ASCII letters, digits and underscores, otherwise only its length, since a mistyped frame may hold
    /// a password where the command should be.
    /// </summary>
    public static string Token(string text) =>
        text.Length is > 0 and <= MaxTokenLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? $"\"{text}\""
            : $"of {text.Length} characters";
}
