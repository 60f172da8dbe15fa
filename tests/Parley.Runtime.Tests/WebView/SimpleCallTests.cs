/*
 * Checks how SimpleCall.Read splits a script into a function name and literal arguments, and which
 * forms it answers with null. The Evaluate tests then run calls of that shape through a page view,
 * so that their results can be held against what the script engine itself gives.
 */
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class SimpleCallTests
{
    /// <summary>
    /// Outer spaces, either kind of quote and a missing semicolon are accepted. Whole numbers pass
    /// with up to 15 digits; the list of refused forms below has one with 16.
    /// </summary>
    [Theory]
    [InlineData("createContactListItem('Ann','@ann', 'u1', '', 0, 2, false);", "createContactListItem", "Ann|@ann|u1||0|2|false")]
    [InlineData("  setBlink( \"u1\" ,true )  ", "setBlink", "u1|true")]
    [InlineData("openPanel();", "openPanel", "")]
    [InlineData("f('it\\'s \\\\ \\\"q\\\" \\n\\r\\t \\u00e9');", "f", "it's \\ \"q\" \n\r\t é")]
    [InlineData("f(-12, 0, 123456789012345)", "f", "-12|0|123456789012345")]
    public void Read_PlainCall_NameAndLiteralArguments(string script, string function, string arguments)
    {
        var call = SimpleCall.Read(script);

        Assert.NotNull(call);
        Assert.Equal(function, call.Function);
        Assert.Equal(arguments, string.Join('|', call.Arguments));
    }

    /// <summary>
    /// A refused form is not an error, only not a plain call: nested calls, expressions, fractions,
    /// exponents, leading zeros and a second statement all give null.
    /// </summary>
    [Theory]
    [InlineData("contactTable.innerHTML = '';")]
    [InlineData("f(g());")]
    [InlineData("f('a'); g();")]
    [InlineData("f('a' + 'b');")]
    [InlineData("f(1.5)")]
    [InlineData("f(1e3)")]
    [InlineData("f(010)")]
    [InlineData("f(1234567890123456)")]
    [InlineData("f(null)")]
    [InlineData("f('\\x41')")]
    [InlineData("f('\\u{41}')")]
    [InlineData("f('open)")]
    [InlineData("f('a\nb')")]
    [InlineData("f('a',)")]
    [InlineData("f(1)\nf(2)")]
    [InlineData("1f(2)")]
    [InlineData("")]
    public void Read_OtherForms_Null(string script) => Assert.Null(SimpleCall.Read(script));

    [Fact]
    public void Evaluate_PlainCall_ArgumentsArriveAsTheScriptWouldPassThem()
    {
        var harness = PageHarness.WithHtml("<html><body><script>function echo(a, n, b) { return JSON.stringify([a, n, b, typeof n, this === window]); }</script></body></html>");
        var tricky = "it's \\ \"q\"\n\r\u2028\u2029 é 👋🏽 </script>";
        var results = new List<string>();

        harness.View.Evaluate(PageCall.Of($"echo('{tricky}', {-7}, {true});"), results.Add);
        // Parentheses around the name mean the same to the script but break the plain form, so
        // this result is the reference for the first one.
        harness.View.Evaluate(PageCall.Of($"(echo)('{tricky}', {-7}, {true});"), results.Add);
        harness.Runtime.Pump();

        Assert.Equal(2, results.Count);
        Assert.Equal(results[1], results[0]);
        Assert.Contains("-7,true,\"number\",true", results[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Evaluate_NameThatIsNoFunction_RunsAsScript()
    {
        var harness = PageHarness.WithHtml("<html><body><script>var answer = 42;</script></body></html>");
        var results = new List<string>();

        // typeof('x') looks like a call but is an operator, so only the script engine can answer
        // "string". answer holds a number, so calling it fails and gives "null".
        harness.View.Evaluate(PageCall.Of($"typeof('x');"), results.Add);
        harness.View.Evaluate(PageCall.Of($"answer();"), results.Add);
        harness.Runtime.Pump();

        Assert.Equal(["string", "null"], results);
    }
}
