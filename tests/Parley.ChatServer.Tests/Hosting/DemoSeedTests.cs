/*
 * Checks the demo content that a server adds when SeedDemo is set, as a newly signed-in user sees
 * it: a bot as friend and a subscribed channel with three posts. It also checks that a second
 * start on the same data adds no duplicates and that nobody can sign in as the bot.
 */
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Hosting;

public sealed class DemoSeedTests
{
    [Fact]
    public async Task FirstSignIn_WithTheDemo_ListsTheBotAndTheChannel()
    {
        await using var server = await TestServer.StartAsync(o => o.SeedDemo = true);
        await using var ann = await server.SignInAsync("ann@example.org");

        // Single asserts that there is exactly one record and returns it for the checks below.
        var bot = Assert.Single(Xml.Records((await ann.RequestAsync("GET_FRIENDS"))[1]));
        var channel = Assert.Single(Xml.Records((await ann.RequestAsync("GET_SUBSCRIPTION"))[1]));

        Assert.Equal([DemoSeed.BotName, DemoSeed.BotLogin, "1", "0", "1"], Xml.Values(bot, "name", "login", "type", "blocked", "is_friends"));
        Assert.Equal([DemoSeed.ChannelName, DemoSeed.ChannelPseudo], Xml.Values(channel, "name", "pseudo"));
        // The channel's id begins with the uuid of its owner, which ties the channel to the bot.
        Assert.StartsWith(bot["uuid"], channel["channel"], StringComparison.Ordinal);
        Assert.Equal(["GET_LOST_MESSAGE", "<dat></dat>"], await ann.RequestAsync("GET_LOST_MESSAGE"));
        var posts = Xml.Records((await ann.RequestAsync("GET_POSTS", channel["channel"], "0"))[1]);
        Assert.Equal(3, posts.Count);
        // At least one post must name a media file on disk. An empty name would give the directory
        // itself, for which File.Exists is false.
        Assert.Contains(posts, p => File.Exists(Path.Combine(server.MediaDirectory, p["media"])));
    }

    [Fact]
    public async Task Restart_WithTheDemo_KeepsOneBotAndOneChannel()
    {
        var directory = Directory.CreateTempSubdirectory("parley-chat-").FullName;
        var first = await TestServer.StartAsync(o => o.SeedDemo = true, directory);
        // The first server must let go of the directory before another one starts on it.
        await first.Host.DisposeAsync();
        await using var server = await TestServer.StartAsync(o => o.SeedDemo = true, directory);
        await using var ann = await server.SignInAsync("ann@example.org");

        Assert.Single(Xml.Records((await ann.RequestAsync("SEARCH_USER", DemoSeed.BotLogin))[1]));
        Assert.Single(Xml.Records((await ann.RequestAsync("SEARCH_CHANNEL", DemoSeed.ChannelPseudo))[1]));
        Assert.Single(Xml.Records((await ann.RequestAsync("GET_FRIENDS"))[1]));
        var channel = Xml.Records((await ann.RequestAsync("GET_SUBSCRIPTION"))[1])[0]["channel"];
        // A second seeding would show up here as more than three posts.
        Assert.Equal(3, Xml.Records((await ann.RequestAsync("GET_POSTS", channel, "0"))[1]).Count);
    }

    [Fact]
    public async Task DemoBot_CannotSignIn()
    {
        await using var server = await TestServer.StartAsync(o => o.SeedDemo = true);
        await using var client = await server.ConnectAsync();

        Assert.Equal(["GET_USER", "ERR_LOGIN"], await client.SignInAsync(DemoSeed.BotEmail, ""));
    }
}
