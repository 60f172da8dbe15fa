/*
 * Pins how a raw webbridge URL is split into a path and named arguments, and how those arguments
 * are read. Parsing is lenient and gives a result for each odd URL listed, while reading a missing
 * argument, too few parts or a bad boolean throws FormatException.
 */
using Parley.Core.PageCommands;

namespace Parley.Core.Tests.PageCommands;

public sealed class PageCommandTests
{
    public static TheoryData<string, string, string> Urls => new()
    {
        // url, path, arguments as name=value joined by "|"
        { "webbridge://log_out", "log_out", "" },
        { "webbridge://search_any?params=cats;true", "search_any", "params=cats;true" },
        { "webbridge://open_external_link?params=http://x.test/a", "open_external_link", "params=httpx.test/a" },
        { "webbridge://add_to_contact_list?id=u1&id=u2&type=0", "add_to_contact_list", "id=u1,u2|type=0" },
        { "webbridge://save_owner_profile?image64=ab+cd&title=a%2Bb", "save_owner_profile", "image64=ab cd|title=a+b" },
        { "webbridge://p?title=%D0%9F%D1%80%D0%B8%D0%B2%D0%B5%D1%82&desc=%26%3D%3F", "p", "title=Привет|desc=&=?" },
        { "webbridge://p?alone&id=7&=empty", "p", "id=7|=empty" },
        { "webbridge://p?id=7=8&k=", "p", "id=7|k=" },
        { "webbridge://p?id=1?id=2&x=3", "p", "id=1" },
        { "webbridge://save_channel///?id=", "save_channel", "id=" },
        { "webbridge://search%5Fany/", "search_any", "" },
        { "webbridge://Log_Out", "Log_Out", "" },
        { "webbridge://p?v=100%", "p", "v=100%" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Parse_RawUrl_GivesPathAndArguments(string url, string path, string arguments)
    {
        var command = PageCommand.Parse(url);

        Assert.Equal(path, command.Path);
        Assert.Equal(arguments, string.Join("|", command.Arguments.Select(pair => pair.Key + "=" + pair.Value)));
    }

    [Fact]
    public void Params_FewerPartsThanRead_Throws()
    {
        var command = PageCommand.Parse("webbridge://search_any?params=cats");

        Assert.Throws<FormatException>(() => command.Params(2));
        // An empty part still counts, so a;;x has three parts.
        Assert.Equal(["a", "", "x"], PageCommand.Parse("webbridge://p?params=a;;x").Params(3));
    }

    [Fact]
    public void Argument_Missing_Throws() =>
        Assert.Throws<FormatException>(() => PageCommand.Parse("webbridge://open_user_profile").Argument("id"));

    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    public void ReadBoolean_AnyCaseAndWhiteSpace_Parses(string text, bool expected) =>
        Assert.Equal(expected, PageCommand.ReadBoolean(text));

    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("1")]
    public void ReadBoolean_NotTrueOrFalse_Throws(string text) =>
        Assert.Throws<FormatException>(() => PageCommand.ReadBoolean(text));
}
