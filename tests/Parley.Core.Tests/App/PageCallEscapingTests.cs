/*
 * Proves the escaping of PageCall.Of by running the built script in Jint and comparing what the
 * page function received. Random text is mixed with pieces chosen to break out of a string
 * literal.
 */
using CsCheck;
using Jint;
using Parley.Core.App;
using Parley.Core.PageCalls;

namespace Parley.Core.Tests.App;

/// <summary>Evaluates built page calls in a real JavaScript engine: the page must receive exactly the text.</summary>
public class PageCallEscapingTests
{
    /// <summary>
    /// Holds quotes, backslashes, line ends (U+2028 and U+2029 among them), template and script
    /// markers, surrogate pairs and ready-made escapes, which must arrive as typed and not be
    /// decoded.
    /// </summary>
    private static readonly Gen<string> Piece = Gen.OneOfConst(
        "'", "\"", "\\", "\n", "\r", "\r\n", "\u2028", "\u2029", "</script>", "\\n", "${x}", "`",
        "😀", "𝄞", "\t", "\0", "a", "Ж", " ", "--><!--", "\\u0041");

    private static readonly Gen<string> Text = Gen.OneOf(
        Piece.Array[0, 12].Select(string.Concat),
        Gen.String);

    [Fact]
    public void Of_AnyTextInSingleQuotes_ReachesThePageUnchanged() =>
        Text.Sample(text => Assert.Equal(text, Received(PageCall.Of($"received('{text}');"))));

    [Fact]
    public void Of_AnyTextInDoubleQuotes_ReachesThePageUnchanged() =>
        Text.Sample(text => Assert.Equal(text, Received(PageCall.Of($"received(\"{text}\");"))));

    [Fact]
    public void Of_TextsInsideAnObjectLiteral_ReachThePageUnchanged() =>
        Gen.Select(Text, Text).Sample((title, desc) =>
        {
            // Doubled braces are literal ones in an interpolated string; single braces mark the
            // holes that get escaped.
            var call = PageCall.Of($"received({{title:'{title}',desc:'{desc}',access:{true},}}.title + '|' + '{desc}');");
            Assert.Equal(title + "|" + desc, Received(call));
        });

    /// <summary>
    /// Runs the script in a new engine, so no value is left from an earlier sample, and throws if
    /// received was not called.
    /// </summary>
    private static string Received(PageCall call)
    {
        string? received = null;
        var engine = new Engine();
        engine.SetValue("received", new Action<string>(value => received = value));
        engine.Execute(call.Script);
        return received ?? throw new InvalidOperationException("The page function was not called.");
    }
}
