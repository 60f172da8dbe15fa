using System.Buffers;
using System.Globalization;
using System.Text;
using Jint.Native;

namespace Parley.Runtime.WebView;

/// <summary>
/// A page call of the plainest form, <c>name('text', 12, true);</c>: a function name and literal
/// arguments (strings, integers, true, false). Most of the app's page calls have it; the page can
/// run them by calling the function, without parsing a script for each. Anything else is not read
/// as one, and is evaluated as the script it is. The arguments are the script's values already.
/// </summary>
internal sealed record SimpleCall(string Function, JsValue[] Arguments)
{
    // A longer integer would lose digits as a script's number; such a call takes the script's way.
    private const int MaxIntegerDigits = 15;

    private static readonly SearchValues<char> LineBreaks = SearchValues.Create("\n\r\u2028\u2029");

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
        var arguments = new List<JsValue>(8);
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
        return reader.AtEnd ? new SimpleCall(function, [.. arguments]) : null;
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

        public JsValue? Literal()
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

        private JsValue? Word()
        {
            var word = Identifier();
            return word switch
            {
                "true" => JsBoolean.True,
                "false" => JsBoolean.False,
                _ => null,
            };
        }

        private JsValue? Integer()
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
            return JsNumber.Create(double.Parse(text.AsSpan(start, at - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }

        // The escapes a page call's text uses; any other escape or a line break takes the script's way.
        private JsValue? String()
        {
            var quote = text[at++];
            // Most texts have no escape: they are cut out whole.
            var plain = text.AsSpan(at).IndexOfAny(quote, '\\');
            if (plain < 0 || text.AsSpan(at, plain).ContainsAny(LineBreaks))
            {
                return null;
            }
            var start = at;
            at += plain;
            if (text[at] != quote)
            {
                return Escaped(quote, new StringBuilder().Append(text, start, plain));
            }
            at++;
            return new JsString(text.Substring(start, plain));
        }

        // The rest of a text from its first escape on.
        private JsValue? Escaped(char quote, StringBuilder value)
        {
            while (at < text.Length)
            {
                var c = text[at++];
                if (c == quote)
                {
                    return new JsString(value.ToString());
                }
                if (LineBreaks.Contains(c))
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
