/*
 * Wires one server's parts together: a single database, clock and options object are turned into
 * the stores, limits and registries that the command handlers share. Open is the way in, since the
 * constructor is private: it migrates the database, builds the state and seeds the demo data
 * before returning. CreateDispatcher then builds the handlers over that same state, so what one
 * handler stores or registers is there for the others.
 */
using System.Globalization;
using Parley.ChatServer.Commands;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Media;
using Parley.ChatServer.Security;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Hosting;

/// <summary>Everything one running server holds: its stores, its connections and its log.</summary>
internal sealed class ServerState
{
    /// <summary>
    /// Kept past construction because CreateDispatcher reads its limits and culture again when it
    /// builds the handlers.
    /// </summary>
    private readonly ChatServerOptions options;
    private readonly TimeProvider clock;

    private ServerState(ChatServerOptions options, ServerLog log, Database database, TimeProvider clock)
    {
        this.options = options;
        this.clock = clock;
        Log = log;
        Accounts = new AccountStore(database, clock);
        Codes = new RegistrationCodes(database, clock, options.RegistrationCodeLifetime, options.RegistrationCodeResendInterval);
        Throttle = new SignInThrottle(options, clock);
        // Hashing and picture decoding get separate bounds, so a burst of uploads does not use up
        // the slots that sign-ins need.
        Hashing = new BoundedWork(options.PasswordHashConcurrency);
        PictureDecodes = new BoundedWork(options.PictureDecodeConcurrency);
        Callbacks = new CallbackRequests(database, clock);
        Contacts = new ContactStore(database, clock);
        Channels = new ChannelStore(database, clock);
        Posts = new PostStore(database, clock);
        Waiting = new WaitingMessages(database);
        Media = new MediaFiles(options.MediaPath);
        UnfinishedMessages = new MessageBudget(options.MaxUnfinishedMessageBytes);
        // Must come after the stores and Media are assigned: it takes them from the properties,
        // which would still be null earlier. Stays null when SeedDemo is off.
        Seed = options.SeedDemo ? new DemoSeed(Accounts, Contacts, Channels, Posts, Media, log) : null;
    }

    public ServerLog Log { get; }

    public AccountStore Accounts { get; }

    public RegistrationCodes Codes { get; }

    public SignInThrottle Throttle { get; }

    /// <summary>Password hashes, at most a set number at once.</summary>
    public BoundedWork Hashing { get; }

    /// <summary>Picture decodes, at most a set number at once.</summary>
    public BoundedWork PictureDecodes { get; }

    public CallbackRequests Callbacks { get; }

    public ContactStore Contacts { get; }

    public ChannelStore Channels { get; }

    public PostStore Posts { get; }

    public WaitingMessages Waiting { get; }

    public MediaFiles Media { get; }

    /// <summary>The demo world, when enabled.</summary>
    public DemoSeed? Seed { get; }

    public ConnectionRegistry Connections { get; } = new();

    /// <summary>What all connections together may hold in messages still arriving.</summary>
    public MessageBudget UnfinishedMessages { get; }

    /// <summary>Opens (creating or upgrading) the database and the media directory.</summary>
    public static ServerState Open(ChatServerOptions options, ServerLog log)
    {
        var database = new Database(options.DatabasePath);
        // Runs before any store receives the database, so the seeding below already finds the
        // current schema.
        database.Migrate();
        var state = new ServerState(options, log, database, TimeProvider.System);
        state.Seed?.Ensure();
        return state;
    }

    public CommandDispatcher CreateDispatcher()
    {
        var limits = new TextLimits(options);
        // Both picture converters take the same PictureDecodes, so profile and post pictures count
        // against one limit together. The accountCreated callback does nothing when Seed is null.
        var table = CommandTable.Build(
            new SignInCommands(Accounts, Codes, Connections, Throttle, Hashing, options, Log, clock, accountCreated: account => Seed?.Welcome(account)),
            new AccountCommands(Accounts, Callbacks, Media, limits, new ProfilePictures(options.MaxPicturePixels, PictureDecodes), options, Log),
            new ContactCommands(Accounts, Contacts, Connections, Log),
            new SearchCommands(Accounts, Channels),
            new ChannelCommands(Channels, limits, Log),
            new MessageCommands(Waiting, Accounts, Connections, Media, clock, options.ProtocolCultureInfo, limits, Log),
            new PostCommands(Posts, Media, new PostPictures(options.MaxPicturePixels, PictureDecodes), limits, Log, options.ProtocolCultureInfo));
        return new CommandDispatcher(table, Log, options.HandlerConcurrency);
    }
}
