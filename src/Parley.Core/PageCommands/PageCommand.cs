using System.Globalization;
using System.Net;

namespace Parley.Core.PageCommands;

/// <summary>
/// A message from the page: a path and named arguments, read from a raw "webbridge://path?name=value&amp;…"
/// URL. The reading methods throw <see cref="FormatException"/> for a missing argument or a value
/// that does not parse, which abandons the command that asked.
/// </summary>
public sealed class PageCommand
{
    private const string SchemeSeparator = "://";

    private readonly Dictionary<string, string> arguments;

    private PageCommand(string path, Dictionary<string, string> arguments)
    {
        Path = path;
        this.arguments = arguments;
    }

    public string Path { get; }

    public IReadOnlyDictionary<string, string> Arguments => arguments;

    /// <summary>
    /// Reads a raw page URL. Every "://" is cut out (the first piece is the scheme), so one inside a
    /// value is lost; the path runs to the first "?" without its trailing "/"; the arguments run to a
    /// second "?", are split at "&amp;" and "=", and a repeated name joins its values with ",".
    /// </summary>
    public static PageCommand Parse(string url)
    {
        var pieces = url.Split(SchemeSeparator);
        var rest = string.Concat(pieces.Skip(1));
        var query = rest.IndexOf('?');
        var path = FormDecode((query < 0 ? rest : rest[..query]).TrimEnd('/'));
        var arguments = new Dictionary<string, string>(StringComparer.Ordinal);
        if (query >= 0)
        {
            ReadArguments(rest[(query + 1)..].Split('?')[0], arguments);
        }

        return new PageCommand(path, arguments);
    }

    /// <exception cref="FormatException">The page sent no such argument.</exception>
    public string Argument(string name) =>
        arguments.TryGetValue(name, out var value) ? value : throw new FormatException($"{Path} has no argument \"{name}\".");

    /// <summary>"params" split at every ";", empty parts counted.</summary>
    /// <exception cref="FormatException">"params" is missing or has fewer than <paramref name="count"/> parts.</exception>
    public string[] Params(int count)
    {
        var parts = Argument("params").Split(';');
        return parts.Length >= count ? parts : throw new FormatException($"{Path} needs {count} parts in \"params\", got {parts.Length}.");
    }

    /// <summary>"true" or "false" in any letter case, surrounding white space allowed.</summary>
    public static bool ReadBoolean(string text) =>
        bool.TryParse(text, out var value) ? value : throw new FormatException($"\"{text}\" is not a boolean.");

    /// <summary>A decimal integer: an optional sign and digits.</summary>
    public static int ReadInteger(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{text}\" is not a decimal integer.");

    private static void ReadArguments(string query, Dictionary<string, string> arguments)
    {
        foreach (var piece in query.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2)
            {
                continue;
            }

            var name = FormDecode(parts[0]);
            var value = FormDecode(parts[1]);
            arguments[name] = arguments.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
        }
    }

    /// <summary>Form decoding: "+" is a space, "%" and two hex digits a byte, the bytes UTF-8.</summary>
    private static string FormDecode(string text) =>
        text.Contains('%') || text.Contains('+') ? WebUtility.UrlDecode(text) : text;
}
