using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Hosting;

/// <summary>
/// A small demo world: a bot and a public channel that the bot owns. Every new account finds the bot
/// among its friends and the channel among its subscriptions, so a first sign-in already shows a list.
/// </summary>
internal sealed class DemoSeed(AccountStore accounts, ContactStore contacts, ChannelStore channels, ServerLog log)
{
    // The reserved ".invalid" domain: nobody can sign in as the bot, whose password hash is empty.
    public const string BotEmail = "parley-bot@demo.invalid";
    public const string BotName = "Parley Bot";
    public const string BotLogin = "parley_bot";
    public const string ChannelName = "Parley News";
    public const string ChannelPseudo = "parley_news";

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
        log.Info($"Demo bot {bot.Uuid} and channel {channel?.Id} ready");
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
