using Parley.ChatServer.Media;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Hosting;

/// <summary>
/// A small demo world: a bot and a public channel that the bot owns, with a few welcome posts. Every
/// new account finds the bot among its friends and the channel among its subscriptions, so a first
/// sign-in already shows a list and a feed.
/// </summary>
internal sealed class DemoSeed(AccountStore accounts, ContactStore contacts, ChannelStore channels, PostStore posts, MediaFiles media, ServerLog log)
{
    // The reserved ".invalid" domain: nobody can sign in as the bot, whose password hash is empty.
    public const string BotEmail = "parley-bot@demo.invalid";
    public const string BotName = "Parley Bot";
    public const string BotLogin = "parley_bot";
    public const string ChannelName = "Parley News";
    public const string ChannelPseudo = "parley_news";
    private const string BannerResource = "DemoBanner.jpg";

    private Account? bot;
    private Channel? channel;

    /// <summary>Creates the bot and the channel unless an earlier start did.</summary>
    public void Ensure()
    {
        bot = accounts.FindByEmail(BotEmail)
            ?? accounts.Create(BotEmail, passwordHash: "", BotName, Account.Bot, BotLogin, "Write to me and I will answer.");
        if (bot is null)
        {
            log.Warn($"The demo bot cannot be created: its login {BotLogin} belongs to another account");
            return;
        }

        channel = channels.FindByPseudoOrId(ChannelPseudo)
            ?? channels.Create(bot.Uuid, ChannelName, "News and tips about Parley.<br>Subscribe to follow along.", ChannelPseudo);
        if (channel is not null && posts.Page(channel.Id, bot.Uuid, long.MaxValue, 1).Count == 0)
        {
            WelcomePosts(bot.Uuid, channel.Id);
        }

        log.Info($"Demo bot {bot.Uuid} and channel {channel?.Id} ready");
    }

    private void WelcomePosts(string botUuid, string channelId)
    {
        posts.Create(botUuid, channelId, "Welcome to Parley", "Open a contact to write to them, or write to Parley Bot to try it out.", "", ";");
        posts.Create(botUuid, channelId, "Channels", "Anyone can make a channel: its owner writes posts, subscribers like and comment them.", "", ";");
        var picture = media.WriteNew($"{channelId}/posts", ".jpg", Banner());
        posts.Create(botUuid, channelId, "Pictures and voice", "Send pictures, videos and voice messages from the conversation's composer.", picture, "300;150");
    }

    // A 600 × 300 banner, two soft circles on the accent blue, made once with Skia and kept as a file: a
    // first start that drew and encoded it loaded Skia's JPEG encoder for this alone.
    private static byte[] Banner()
    {
        using var resource = typeof(DemoSeed).Assembly.GetManifestResourceStream(BannerResource)
            ?? throw new InvalidOperationException($"The chat server was built without its {BannerResource}");
        using var bytes = new MemoryStream();
        resource.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Puts the bot and the channel into a new account's lists.</summary>
    public void Welcome(Account account)
    {
        if (bot is not null)
        {
            contacts.AddFriend(account.Uuid, bot.Uuid);
        }

        if (channel is not null)
        {
            channels.Subscribe(account.Uuid, channel.Id);
        }
    }
}
