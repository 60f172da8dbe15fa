namespace Parley.ChatServer.Protocol;

/// <summary>
/// One frame of the chat protocol: a UTF-8 text message whose fields are separated by U+25AC.
/// Field 0 is the command; empty fields count ("A▬▬b▬" has four fields). Fields never contain the
/// separator, so nothing is escaped.
/// </summary>
internal sealed class Frame
{
    public const char Separator = '\u25AC';

    private readonly string[] fields;

    private Frame(string[] fields) => this.fields = fields;

    public string Command => fields[0];

    public int Count => fields.Length;

    /// <summary>Field <paramref name="index"/>; a frame that lacks it is malformed.</summary>
    public string this[int index] => index < fields.Length
        ? fields[index]
        : throw new MalformedFrameException($"{Command} needs field {index} but has {fields.Length - 1} after the command");

    public static Frame Parse(string text) => new(text.Split(Separator));

    /// <summary>Joins the command and its fields; a field that holds the separator cannot be sent.</summary>
    public static string Join(string command, params ReadOnlySpan<string> values)
    {
        foreach (var value in values)
        {
            if (value.Contains(Separator, StringComparison.Ordinal))
            {
                throw new ArgumentException($"A field of {command} holds the field separator", nameof(values));
            }
        }

        return values.Length == 0 ? command : command + Separator + string.Join(Separator, values);
    }
}

/// <summary>A frame that lacks a field its command needs, or carries a value it cannot use.</summary>
internal sealed class MalformedFrameException(string message) : Exception(message);
