/*
 * Checks the text matching of SEARCH_USER and SEARCH_CHANNEL against a small set of accounts and
 * channels. InitializeAsync writes that set straight into the server's state and signs Ann in, and
 * the tests then search as Ann. Each test case gets its own server, because xUnit creates the
 * class and runs InitializeAsync and DisposeAsync anew per case.
 */
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Commands;

public sealed class SearchCommandsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, hence the null-forgiving start value.
    /// </summary>
    private TestServer server = null!;
    private ChatClient ann = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        ann = await server.SignInAsync("ann@example.org");
        var accounts = server.Host.State.Accounts;
        accounts.Create("ivan@example.org", "", "Иван Петров", login: "ivan");
        accounts.Create("kate@example.org", "", "Kate", login: "kitty_cat");
        accounts.Create("percent@example.org", "", "100% real", login: "");
        var channels = server.Host.State.Channels;
        channels.Create(ann.AccountUuid, "Кошки", "", "koshki");
        channels.Create(ann.AccountUuid, "Cat pictures", "", "");
    }

    public async Task DisposeAsync()
    {
        await ann.DisposeAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Matching ignores case, in Cyrillic too, and finds parts of names or logins: "CAT" hits the
    /// login kitty_cat. A leading @ is skipped. The percent sign is an ordinary character, so "%"
    /// finds one account and not all of them. "ann" fits only the asker, who is left out.
    /// </summary>
    [Theory]
    [InlineData("иван", "Иван Петров")]
    [InlineData("ПЕТР", "Иван Петров")]
    [InlineData("CAT", "Kate")]
    [InlineData("@kitty", "Kate")]
    [InlineData("0%", "100% real")]
    [InlineData("%", "100% real")]
    [InlineData("' OR 1=1 --", "")]
    [InlineData("ann", "")]
    public async Task SearchUser_Text_FindsNamesAndLoginsButNotTheAsker(string text, string expected)
    {
        var reply = await ann.RequestAsync("SEARCH_USER", text);

        Assert.Equal("SEARCH_USER", reply[0]);
        Assert.Equal(expected.Length == 0 ? [] : [expected], Xml.Records(reply[1]).Select(r => r["name"]));
    }

    /// <summary>
    /// "KOSHKI" matches the pseudo rather than the name. The underscore is matched literally, and
    /// since no name or pseudo here contains one, nothing is found.
    /// </summary>
    [Theory]
    [InlineData("кош", "Кошки")]
    [InlineData("KOSHKI", "Кошки")]
    [InlineData("cat", "Cat pictures")]
    [InlineData("_", "")]
    public async Task SearchChannel_Text_FindsNamesAndPseudos(string text, string expected)
    {
        var reply = await ann.RequestAsync("SEARCH_CHANNEL", text);

        Assert.Equal("SEARCH_CHANNEL", reply[0]);
        Assert.Equal(expected.Length == 0 ? [] : [expected], Xml.Records(reply[1]).Select(r => r["name"]));
    }

    [Fact]
    public async Task SearchUser_ManyMatches_AnswersAtMostFifty()
    {
        // 55 matches exceed the cap of 50, so the count below shows the cut and not merely the
        // number of accounts.
        for (var i = 0; i < 55; i++)
        {
            server.Host.State.Accounts.Create($"many{i}@example.org", "", $"Many {i}");
        }

        var records = Xml.Records((await ann.RequestAsync("SEARCH_USER", "many"))[1]);

        Assert.Equal(50, records.Count);
        Assert.All(records, r => Assert.Equal(["uuid", "name", "login"], r.Keys));
    }
}
