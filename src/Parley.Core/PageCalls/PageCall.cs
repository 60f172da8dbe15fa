using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Parley.Core.PageCalls;

/// <summary>
/// One JavaScript statement for the page. It can only be built from an interpolated string whose
/// literal pieces pass unchanged, whose <see cref="string"/> holes are escaped as JavaScript string
/// content, whose <see cref="int"/> and <see cref="bool"/> holes are literals, and whose outside
/// values in unquoted positions are <see cref="JsLiteral"/>s, checked before they get here.
/// </summary>
public readonly struct PageCall
{
    private PageCall(string script) => Script = script;

    public string Script { get; }

    public static PageCall Of(ref PageCallBuilder builder) => new(builder.ToStringAndClear());

    public override string ToString() => Script;
}

[InterpolatedStringHandler]
public ref struct PageCallBuilder
{
    private readonly StringBuilder text;

    public PageCallBuilder(int literalLength, int formattedCount) =>
        text = new StringBuilder(literalLength + formattedCount * 16);

    public readonly void AppendLiteral(string value) => text.Append(value);

    public readonly void AppendFormatted(string? value) => JsString.AppendEscaped(text, value ?? "");

    public readonly void AppendFormatted(int value) => text.Append(value.ToString(CultureInfo.InvariantCulture));

    public readonly void AppendFormatted(bool value) => text.Append(value ? "true" : "false");

    public readonly void AppendFormatted(JsLiteral value) => text.Append(value.Text);

    /// <summary>Each string quoted, escaped and followed by a comma: the items of an array literal.</summary>
    public readonly void AppendFormatted(IEnumerable<string> items)
    {
        foreach (var item in items)
        {
            text.Append('\'');
            JsString.AppendEscaped(text, item);
            text.Append("',");
        }
    }

    internal readonly string ToStringAndClear()
    {
        var script = text.ToString();
        text.Clear();
        return script;
    }
}

/// <summary>An outside value that may stand unquoted in a page call: an integer literal, true or false.</summary>
public readonly struct JsLiteral
{
    private JsLiteral(string text) => Text = text;

    public string Text { get; }

    /// <summary>
    /// Accepts a canonical decimal integer (an optional minus, no leading zero but in "0" itself), or
    /// true or false; throws otherwise. A leading zero is refused because the page may read "010" as
    /// another number.
    /// </summary>
    public static JsLiteral Checked(string value)
    {
        if (value is "true" or "false" || IsIntegerLiteral(value))
        {
            return new JsLiteral(value);
        }

        throw new FormatException($"Not an integer or boolean literal: \"{value}\"");
    }

    private static bool IsIntegerLiteral(string value)
    {
        var digits = value.StartsWith('-') ? value.AsSpan(1) : value.AsSpan();
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9') && (digits[0] != '0' || digits.Length == 1);
    }
}

/// <summary>JavaScript string-content escaping: the page receives exactly the escaped text.</summary>
public static class JsString
{
    public static void AppendEscaped(StringBuilder target, string value)
    {
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\': target.Append(@"\\"); break;
                case '\'': target.Append(@"\'"); break;
                case '"': target.Append("\\\""); break;
                case '\n': target.Append(@"\n"); break;
                case '\r': target.Append(@"\r"); break;
                case '\u2028': target.Append(@"\u2028"); break;
                case '\u2029': target.Append(@"\u2029"); break;
                default: target.Append(c); break;
            }
        }
    }
}
