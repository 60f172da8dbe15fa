/*
 * Holds the settings of one server with their defaults, and turns the optional paths and the
 * culture name into values ready to use. An embedding app creates the object and sets properties,
 * while FromConfiguration starts from the same defaults and lays the configured values over them.
 * The internal properties at the end are worked out on each read, so they follow a setting changed
 * later. No setter checks its value: a bad path or culture name shows only when the derived
 * property is read.
 */
using System.ComponentModel;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Parley.ChatServer;

/// <summary>How an unknown e-mail address becomes an account at sign-in.</summary>
public enum RegistrationMode
{
    /// <summary>An unknown e-mail with a password of at least six characters creates the account at once.</summary>
    Open,

    /// <summary>An unknown e-mail first gets a one-time code, written to the server log for the operator to hand out.</summary>
    Code,
}

/// <summary>
/// Settings of one chat server. Standalone they come from the configuration section "ChatServer"
/// (appsettings.json, environment variables ChatServer__Key, command line --ChatServer:Key=value);
/// an embedding app fills them in code. Each setting's description is also its line in --help.
/// </summary>
public sealed class ChatServerOptions
{
    /// <summary>
    /// Also the prefix operators type, as in ChatServer__MaxConnections, so changing it makes
    /// existing settings go unread.
    /// </summary>
    public const string SectionName = "ChatServer";

    /// <summary>
    /// Base of the default database and media paths only; the web root defaults to a directory
    /// beside the program instead.
    /// </summary>
    [Description("Where the database, the media and the generated secrets go when no other path is given.")]
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    [Description("SQLite file; default chat.db in DataDirectory. Generated secrets are kept beside it in chat-secrets.json.")]
    public string? Database { get; set; }

    [Description("Directory served under media/; default media in DataDirectory.")]
    public string? MediaDirectory { get; set; }

    [Description("Directory of the web host's files; default the wwwroot shipped beside the server.")]
    public string? WebRoot { get; set; }

    [Description("The web host's session token; generated and kept on first start when not given.")]
    public string? Session { get; set; }

    [Description("Pass phrase of the encrypted page; generated and kept on first start when not given.")]
    public string? PagePassPhrase { get; set; }

    [Description("Whether the sign-in reply tells clients to load the encrypted page.")]
    public bool EncryptPage { get; set; }

    [Description("Open (a new e-mail creates its account at once) or Code (a one-time code, written to this log, is asked for first).")]
    public RegistrationMode Registration { get; set; } = RegistrationMode.Open;

    /// <summary>
    /// From configuration, durations are read as TimeSpan text: "01:00:00" is one hour, but a bare
    /// "1" is one day.
    /// </summary>
    [Description("How long a registration code stays valid; asking again meanwhile sends the same code.")]
    public TimeSpan RegistrationCodeLifetime { get; set; } = TimeSpan.FromHours(1);

    [Description("Shortest time between two sendings of the same registration code.")]
    public TimeSpan RegistrationCodeResendInterval { get; set; } = TimeSpan.FromMinutes(1);

    [Description("Lowest app version allowed to sign in (1.2.0); empty allows every version.")]
    public string? MinAppVersion { get; set; }

    [Description("Whether a demo bot and a demo channel exist and join every new account's list.")]
    public bool SeedDemo { get; set; }

    [Description("Culture of the time texts stamped on messages (ru-RU); empty for the invariant one. Every app must use the same.")]
    public string ProtocolCulture { get; set; } = "";

    /// <summary>
    /// The binder adds to this list by index (ChatServer__Banned__0, ChatServer__Banned__1), so
    /// entries put in the default would stay beside the configured ones.
    /// </summary>
    [Description("E-mail addresses refused with BAN, beside the accounts flagged as banned in the database.")]
    public List<string> Banned { get; set; } = [];

    /// <summary>
    /// ChatServerHost reserves a place before it accepts the WebSocket, which is why a refusal can
    /// still be an HTTP status.
    /// </summary>
    [Description("Most connections open at once; more are refused with HTTP 503.")]
    public int MaxConnections { get; set; } = 4096;

    /// <summary>
    /// Base64 turns 3 bytes into 4 characters, so 128 MiB of frame carries at most about 96 MiB of
    /// media.
    /// </summary>
    [Description("Largest frame a signed-in connection may send, in bytes; a bigger one closes its connection. The default carries a 30-second phone video (a VIP account's longest) in base64.")]
    public int MaxFrameBytes { get; set; } = 128 * 1024 * 1024;

    [Description("Largest frame accepted before sign-in, in bytes (a greeting or a sign-in is small).")]
    public int MaxSignInFrameBytes { get; set; } = 4096;

    [Description("How long a connection may stay open without signing in.")]
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Shared by all connections: the default equals two frames of the default MaxFrameBytes, so
    /// raise the two together. It is a long so that it can go past 2 GiB.
    /// </summary>
    [Description("Bytes all connections together may hold in messages still arriving; the connection that would pass it is closed.")]
    public long MaxUnfinishedMessageBytes { get; set; } = 256L * 1024 * 1024;

    [Description("Bytes of replies queued for one connection that does not read them; past it the connection is closed.")]
    public int MaxOutgoingBytes { get; set; } = 16 * 1024 * 1024;

    [Description("Frames handled at once over all connections (their database work holds a thread); further frames wait their turn.")]
    public int HandlerConcurrency { get; set; } = Environment.ProcessorCount;

    /// <summary>
    /// Halving rounds down, so one processor would give 0; Math.Max keeps at least one hash
    /// running. Five processors give 2.
    /// </summary>
    [Description("Password hashes computed at once; further sign-ins wait their turn.")]
    public int PasswordHashConcurrency { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    [Description("Failed sign-ins of one account or one address answered without delay.")]
    public int SignInFreeFailures { get; set; } = 3;

    /// <summary>
    /// With the defaults, failures 4 to 8 wait 1, 2, 4, 8 and 16 seconds; the ninth would wait 32
    /// and is held to SignInMaxDelay's 30, and the tenth reaches SignInLockFailures.
    /// </summary>
    [Description("Delay after the first failed sign-in past the free ones; it doubles with each further failure.")]
    public TimeSpan SignInDelayStep { get; set; } = TimeSpan.FromSeconds(1);

    [Description("Longest delay of a sign-in after failures.")]
    public TimeSpan SignInMaxDelay { get; set; } = TimeSpan.FromSeconds(30);

    [Description("Failed sign-ins of one account or one address that lock it.")]
    public int SignInLockFailures { get; set; } = 10;

    [Description("How long such a lock lasts; even the right password is refused meanwhile, except from an address that signed in to the account before.")]
    public TimeSpan SignInLockTime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The limit is on the product, 16,777,216 by default, not on either side: 8000 by 2000 is
    /// within it.
    /// </summary>
    [Description("Largest picture accepted as an account picture or a post's picture, in pixels (width times height).")]
    public long MaxPicturePixels { get; set; } = 4096L * 4096;

    [Description("Pictures decoded at once; further ones wait their turn.")]
    public int PictureDecodeConcurrency { get; set; } = 2;

    [Description("Longest display name of an account or a channel, in characters.")]
    public int MaxNameLength { get; set; } = 64;

    [Description("Longest description of an account or a channel, in characters.")]
    public int MaxDescriptionLength { get; set; } = 2000;

    [Description("Longest title of a post, in characters.")]
    public int MaxPostTitleLength { get; set; } = 200;

    [Description("Longest text of a post, in characters.")]
    public int MaxPostTextLength { get; set; } = 10_000;

    /// <summary>
    /// Counted after encoding: 65,536 base64 characters carry at most 49,152 bytes of text.
    /// </summary>
    [Description("Longest direct text message as it travels (its base64 text), in characters.")]
    public int MaxMessageTextLength { get; set; } = 64 * 1024;

    [Description("Longest comment on a post, in characters.")]
    public int MaxCommentLength { get; set; } = 2000;

    [Description("Longest field of a call-back request, in characters.")]
    public int MaxCallbackFieldLength { get; set; } = 200;

    [Description("Call-back requests one account may make in a day.")]
    public int MaxCallbacksPerDay { get; set; } = 10;

    /// <summary>
    /// Addresses to listen on, as ASP.NET's --urls ("http://127.0.0.1:0" picks a free port).
    /// Null leaves them to the host's own configuration (--urls, ASPNETCORE_URLS).
    /// </summary>
    public string? Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Whether log lines also go to the console (the standalone server does this).</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>
    /// A missing section is no error and leaves the defaults, but a value that can't be converted
    /// to its property's type throws.
    /// </summary>
    public static ChatServerOptions FromConfiguration(IConfiguration configuration)
    {
        // Urls is cleared before binding because ChatServerHost calls UseUrls for any non-null
        // value, and the loopback default would then override the host's own --urls. A Urls key
        // inside the section still sets it.
        var options = new ChatServerOptions { Urls = null };
        configuration.GetSection(SectionName).Bind(options);
        return options;
    }

    /// <summary>
    /// With predefinedOnly an unknown name throws CultureNotFoundException instead of yielding a
    /// made-up culture with unexpected time formats.
    /// </summary>
    internal CultureInfo ProtocolCultureInfo =>
        ProtocolCulture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(ProtocolCulture, predefinedOnly: true);

    /// <summary>
    /// Only null selects the default. A relative Database is resolved against the current
    /// directory, not DataDirectory: started in /srv, "my.db" becomes /srv/my.db.
    /// </summary>
    internal string DatabasePath => Path.GetFullPath(Database ?? Path.Combine(DataDirectory, "chat.db"));

    internal string MediaPath => Path.GetFullPath(MediaDirectory ?? Path.Combine(DataDirectory, "media"));

    /// <summary>
    /// Based on the program's own directory, so the shipped files are found whatever directory the
    /// server is started from.
    /// </summary>
    internal string WebRootPath => Path.GetFullPath(WebRoot ?? Path.Combine(AppContext.BaseDirectory, "wwwroot"));

    /// <summary>
    /// The folder belongs to the user running the process, so running under another account starts
    /// with different data.
    /// </summary>
    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "parley-chat-server");
}
