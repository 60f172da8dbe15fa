/*
 * Checks where ServerSecrets.Resolve takes the session and the pass phrase from: configured values
 * come first, and a missing one is generated and stored beside the database for later calls. Each
 * test resolves against a directory of its own, which is deleted afterwards.
 */
using System.Text.RegularExpressions;
using Parley.ChatServer.Hosting;

namespace Parley.ChatServer.Tests.Hosting;

public sealed class ServerSecretsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test finds secrets stored by another.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("parley-secrets-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void Resolve_NothingConfigured_GeneratesAndKeepsBothSecretsPrivately()
    {
        var first = ServerSecrets.Resolve(Options());
        var second = ServerSecrets.Resolve(Options());

        Assert.Matches(new Regex("^[a-z0-9]{8}$"), first.Session);
        Assert.Matches(new Regex("^[!-~]{24}$"), first.PagePassPhrase);
        // The second call must read back what the first one stored; generating again would give
        // different values.
        Assert.Equal(first, second);
        if (!OperatingSystem.IsWindows())
        {
            var file = Path.Combine(directory, "db", ServerSecrets.FileName);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void Resolve_ConfiguredValues_WinAndAreNotStored()
    {
        var secrets = ServerSecrets.Resolve(Options(session: "abcd1234", passPhrase: "configured-pass-phrase!!"));

        Assert.Equal(new ServerSecrets("abcd1234", "configured-pass-phrase!!", GeneratedIn: null), secrets);
        Assert.False(File.Exists(Path.Combine(directory, "db", ServerSecrets.FileName)));
    }

    [Fact]
    public void Resolve_OneConfigured_GeneratesOnlyTheOther()
    {
        var generated = ServerSecrets.Resolve(Options(session: "abcd1234"));
        var again = ServerSecrets.Resolve(Options());

        Assert.Equal("abcd1234", generated.Session);
        Assert.Equal(generated.PagePassPhrase, again.PagePassPhrase);
        // The configured session was used but not stored, so without it a new one is generated,
        // while the pass phrase stays.
        Assert.NotEqual("abcd1234", again.Session);
    }

    /// <summary>
    /// The database lies in a "db" folder that does not exist yet, so Resolve has to create it
    /// before storing anything.
    /// </summary>
    private ChatServerOptions Options(string? session = null, string? passPhrase = null) => new()
    {
        DataDirectory = directory,
        Database = Path.Combine(directory, "db", "chat.db"),
        Session = session,
        PagePassPhrase = passPhrase,
    };
}
