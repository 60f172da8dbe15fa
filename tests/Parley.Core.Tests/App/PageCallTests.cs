/*
 * Pins the exact script text of page calls and the values JsLiteral.Checked lets through unquoted.
 */
using Parley.Core.App;
using Parley.Core.PageCalls;

namespace Parley.Core.Tests.App;

public class PageCallTests
{
    [Fact]
    public void Of_EscapesTextHolesAndKeepsLiterals()
    {
        var name = "O'Neil \"x\"\n\\";
        var call = PageCall.Of($"createContactListItem('{name}', {3}, {true}, {JsLiteral.Checked("-12")});");
        // Inside the quotes the apostrophe, double quote, line feed and backslash are escaped,
        // while 3, true and the checked -12 stand bare.
        Assert.Equal(@"createContactListItem('O\'Neil \""x\""\n\\', 3, true, -12);", call.Script);
    }

    /// <summary>
    /// Checked text goes into the script without quotes, so code such as 1);alert(1 must throw.
    /// Leading zeros, signs such as +1, blanks and the capitalised True are refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1.5")]
    [InlineData("True")]
    [InlineData("1);alert(1")]
    [InlineData("010")]
    [InlineData("00")]
    [InlineData("-07")]
    [InlineData("+1")]
    [InlineData(" 1")]
    public void Checked_RejectsAnythingButCanonicalIntegersAndBooleans(string value) =>
        Assert.Throws<FormatException>(() => JsLiteral.Checked(value));

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("10")]
    [InlineData("-907")]
    [InlineData("false")]
    public void Checked_CanonicalLiteral_PassesUnchanged(string value) =>
        Assert.Equal(value, JsLiteral.Checked(value).Text);
}
