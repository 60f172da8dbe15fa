using System.Text.Json;
using System.Text.Json.Serialization;
using Parley.ChatServer.Security;

namespace Parley.ChatServer.Hosting;

/// <summary>
/// The web host's session token and the page pass phrase. A value that is not configured is generated
/// once and kept in a file readable only by its owner, beside the database, so clients keep working
/// across restarts. <see cref="GeneratedIn"/> names that file when it holds one of them.
/// </summary>
internal sealed record ServerSecrets(string Session, string PagePassPhrase, string? GeneratedIn = null)
{
    public const string FileName = "chat-secrets.json";

    private const string SessionAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
    private const int SessionLength = 8;
    private const int PassPhraseLength = 24;

    public static ServerSecrets Resolve(ChatServerOptions options)
    {
        var path = Path.Combine(Path.GetDirectoryName(options.DatabasePath)!, FileName);
        var configuredSession = NonEmpty(options.Session);
        var configuredPassPhrase = NonEmpty(options.PagePassPhrase);
        var stored = Load(path) ?? new StoredSecrets(null, null);
        var completed = new StoredSecrets(
            configuredSession is null ? stored.Session ?? NewSession() : stored.Session,
            configuredPassPhrase is null ? stored.PagePassPhrase ?? NewPassPhrase() : stored.PagePassPhrase);
        if (completed != stored)
        {
            Save(path, completed);
        }

        var generatedIn = configuredSession is null || configuredPassPhrase is null ? path : null;
        return new ServerSecrets(configuredSession ?? completed.Session!, configuredPassPhrase ?? completed.PagePassPhrase!, generatedIn);
    }

    /// <summary>Eight lowercase letters and digits, the form clients expect of a session token.</summary>
    public static string NewSession() => KernelRandom.GetString(SessionAlphabet, SessionLength);

    /// <summary>Printable ASCII without the space, so the phrase survives command lines and config files.</summary>
    public static string NewPassPhrase()
    {
        var alphabet = new string([.. Enumerable.Range('!', '~' - '!' + 1).Select(c => (char)c)]);
        return KernelRandom.GetString(alphabet, PassPhraseLength);
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static StoredSecrets? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), SecretsJson.Default.StoredSecrets) ?? throw new JsonException();
        }
        catch (JsonException)
        {
            throw new ChatServerStartException(
                $"{path} is empty or damaged. Restore it from a backup, or delete it to have a new session token and page pass phrase generated (clients then need the new ones).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChatServerStartException($"{path} cannot be read ({e.Message}). Let the server's user read it, or delete it to have new secrets generated.");
        }
    }

    private static void Save(string path, StoredSecrets secrets)
    {
        PrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
        PrivateFiles.WriteAtomically(path, stream => JsonSerializer.Serialize(stream, secrets, SecretsJson.Default.StoredSecrets));
    }

}

internal sealed record StoredSecrets(string? Session, string? PagePassPhrase);

// Generated at build: the published app has no reflection-based serialisation.
[JsonSerializable(typeof(StoredSecrets))]
internal sealed partial class SecretsJson : JsonSerializerContext;
