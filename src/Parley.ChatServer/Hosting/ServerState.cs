using Parley.ChatServer.Commands;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Media;
using Parley.ChatServer.Storage;

namespace Parley.ChatServer.Hosting;

/// <summary>Everything one running server holds: its stores, its connections and its log.</summary>
internal sealed class ServerState
{
    private readonly ChatServerOptions options;

    private ServerState(ChatServerOptions options, ServerLog log, Database database, TimeProvider clock)
    {
        this.options = options;
        Log = log;
        Database = database;
        Accounts = new AccountStore(database, clock);
        Codes = new RegistrationCodes(database, clock);
        Callbacks = new CallbackRequests(database, clock);
        Media = new MediaFiles(options.MediaPath);
    }

    public ServerLog Log { get; }

    public Database Database { get; }

    public AccountStore Accounts { get; }

    public RegistrationCodes Codes { get; }

    public CallbackRequests Callbacks { get; }

    public MediaFiles Media { get; }

    public ConnectionRegistry Connections { get; } = new();

    /// <summary>Opens (creating or upgrading) the database and the media directory.</summary>
    public static ServerState Open(ChatServerOptions options, ServerLog log)
    {
        var database = new Database(options.DatabasePath);
        database.Migrate();
        return new ServerState(options, log, database, TimeProvider.System);
    }

    public CommandDispatcher CreateDispatcher()
    {
        var signIn = new SignInCommands(Accounts, Codes, Connections, options, Log, accountCreated: _ => { });
        var account = new AccountCommands(Accounts, Callbacks, Media, Log);
        return new CommandDispatcher(CommandTable.Build(signIn, account), Log);
    }
}
