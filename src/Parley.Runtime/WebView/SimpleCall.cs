using System.Globalization;
using System.Text;

namespace Parley.Runtime.WebView;

/// <summary>
/// A page call of the plainest form, <c>name('text', 12, true);</c>: a function name and literal
/// arguments (strings, integers, true, false). Most of the app's page calls have it; the page can
/// run them by calling the function, without parsing a script for each. Anything else is not read
/// as one, and is evaluated as the script it is.
/// </summary>
internal sealed record SimpleCall(string Function, IReadOnlyList<object> Arguments)
{
    // A longer integer would lose digits as a script's number; such a call takes the script's way.
    private const int MaxIntegerDigits = 15;

    /// <summary>The call written in <paramref name="script"/>, or null when it has another form.</summary>
    public static SimpleCall? Read(string script)
    {
        var reader = new Reader(script);
        reader.SkipSpace();
        if (reader.Identifier() is not { } function)
        {
            return null;
        }
        reader.SkipSpace();
        if (!reader.Take('('))
        {
            return null;
        }
        var arguments = new List<object>();
        reader.SkipSpace();
        if (!reader.Take(')'))
        {
            do
            {
                reader.SkipSpace();
                if (reader.Literal() is not { } argument)
                {
                    return null;
                }
                arguments.Add(argument);
                reader.SkipSpace();
            }
            while (reader.Take(','));
            if (!reader.Take(')'))
            {
                return null;
            }
        }
        reader.SkipSpace();
        reader.Take(';');
        reader.SkipSpace();
        return reader.AtEnd ? new SimpleCall(function, arguments) : null;
    }

    private ref struct Reader(string text)
    {
        private readonly string text = text;
        private int at;

        public readonly bool AtEnd => at == text.Length;

        public void SkipSpace()
        {
            while (at < text.Length && text[at] is ' ' or '\t')
            {
                at++;
            }
        }

        public bool Take(char c)
        {
            if (at < text.Length && text[at] == c)
            {
                at++;
                return true;
            }
            return false;
        }

        // ASCII names only: a name with other letters or escapes takes the script's way.
        public string? Identifier()
        {
            var start = at;
            while (at < text.Length && (char.IsAsciiLetter(text[at]) || text[at] is '_' or '$' || (at > start && char.IsAsciiDigit(text[at]))))
            {
                at++;
            }
            return at > start ? text[start..at] : null;
        }

        public object? Literal()
        {
            if (at == text.Length)
            {
                return null;
            }
            return text[at] switch
            {
                '\'' or '"' => String(),
                '-' or (>= '0' and <= '9') => Integer(),
                _ => Word(),
            };
        }

        private object? Word()
        {
            var word = Identifier();
            return word switch
            {
                "true" => true,
                "false" => false,
                _ => null,
            };
        }

        private object? Integer()
        {
            var start = at;
            Take('-');
            var digits = at;
            while (at < text.Length && char.IsAsciiDigit(text[at]))
            {
                at++;
            }
            var length = at - digits;
            // A leading zero would make an old-style octal number; a dot or an exponent another number.
            if (length == 0 || length > MaxIntegerDigits || (text[digits] == '0' && length > 1)
                || (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] is '.' or '_' or '$')))
            {
                return null;
            }
            return double.Parse(text.AsSpan(start, at - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }

        // The escapes a page call's text uses; any other escape or a line break takes the script's way.
        private string? String()
        {
            var quote = text[at++];
            var value = new StringBuilder();
            while (at < text.Length)
            {
                var c = text[at++];
                if (c == quote)
                {
                    return value.ToString();
                }
                if (c is '\n' or '\r' or '\u2028' or '\u2029')
                {
                    return null;
                }
                if (c != '\\')
                {
                    value.Append(c);
                    continue;
                }
                if (at == text.Length)
                {
                    return null;
                }
                switch (text[at++])
                {
                    case '\\': value.Append('\\'); break;
                    case '\'': value.Append('\''); break;
                    case '"': value.Append('"'); break;
                    case 'n': value.Append('\n'); break;
                    case 'r': value.Append('\r'); break;
                    case 't': value.Append('\t'); break;
                    case 'u' when Hex(4) is { } unit: value.Append(unit); break;
                    default: return null;
                }
            }
            return null;
        }

        private char? Hex(int digits)
        {
            if (at + digits > text.Length || !ushort.TryParse(text.AsSpan(at, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
            {
                return null;
            }
            at += digits;
            return (char)unit;
        }
    }
}
