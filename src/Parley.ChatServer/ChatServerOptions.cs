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
/// an embedding app fills them in code.
/// </summary>
public sealed class ChatServerOptions
{
    public const string SectionName = "ChatServer";

    /// <summary>Where the database, the media and the generated secrets go when no other path is given.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>SQLite file; default "chat.db" in <see cref="DataDirectory"/>. Generated secrets are stored beside it.</summary>
    public string? Database { get; set; }

    /// <summary>Directory served under "media/"; default "media" in <see cref="DataDirectory"/>.</summary>
    public string? MediaDirectory { get; set; }

    /// <summary>Directory of the web host's files; default the "wwwroot" shipped beside this assembly.</summary>
    public string? WebRoot { get; set; }

    /// <summary>The web host's session token; generated and stored on first start when not given.</summary>
    public string? Session { get; set; }

    /// <summary>Pass phrase of the encrypted page; generated and stored on first start when not given.</summary>
    public string? PagePassPhrase { get; set; }

    /// <summary>Whether the sign-in reply tells clients to load the encrypted page.</summary>
    public bool EncryptPage { get; set; }

    public RegistrationMode Registration { get; set; } = RegistrationMode.Open;

    /// <summary>Lowest app version allowed to sign in ("1.2.0"); empty allows every version.</summary>
    public string? MinAppVersion { get; set; }

    /// <summary>Whether a demo bot and a demo channel exist and join every new account's list.</summary>
    public bool SeedDemo { get; set; }

    /// <summary>
    /// Culture of the time texts the server stamps on messages ("ru-RU"); empty for the invariant one.
    /// Every app that talks to this server must use the same one.
    /// </summary>
    public string ProtocolCulture { get; set; } = "";

    /// <summary>Largest frame accepted; a bigger one closes its connection.</summary>
    public int MaxFrameBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>E-mail addresses refused with "BAN", beside the accounts flagged as banned in the database.</summary>
    public List<string> Banned { get; set; } = [];

    /// <summary>
    /// Addresses to listen on, as ASP.NET's --urls ("http://127.0.0.1:0" picks a free port).
    /// Null leaves them to the host's own configuration (--urls, ASPNETCORE_URLS).
    /// </summary>
    public string? Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Whether log lines also go to the console (the standalone server does this).</summary>
    public bool ConsoleLog { get; set; }

    public static ChatServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ChatServerOptions { Urls = null };
        configuration.GetSection(SectionName).Bind(options);
        return options;
    }

    internal CultureInfo ProtocolCultureInfo =>
        ProtocolCulture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(ProtocolCulture, predefinedOnly: true);

    internal string DatabasePath => Path.GetFullPath(Database ?? Path.Combine(DataDirectory, "chat.db"));

    internal string MediaPath => Path.GetFullPath(MediaDirectory ?? Path.Combine(DataDirectory, "media"));

    internal string WebRootPath => Path.GetFullPath(WebRoot ?? Path.Combine(AppContext.BaseDirectory, "wwwroot"));

    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "parley-chat-server");
}
