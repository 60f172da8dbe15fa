using System.Text.Json;
using System.Text.Json.Serialization;
using Parley.Core.Files;
using Parley.Core.Platform;

namespace Parley.Runtime.Storage;

/// <summary>
/// Key-value preferences in one JSON object file, rewritten whole (temporary file, then a move) on every
/// change, so that a crash leaves either the old or the new file. A failed write is logged; the value
/// stays in memory. Main thread only.
/// </summary>
public sealed class JsonPreferences : IPreferences
{
    private readonly string path;
    private readonly Action<string> log;
    private readonly Dictionary<string, string> values;

    public JsonPreferences(string path, Action<string> log)
    {
        this.path = path;
        this.log = log;
        values = Load();
    }

    public string? GetString(string key) => values.GetValueOrDefault(key);

    public void SetString(string key, string value)
    {
        values[key] = value;
        Save();
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(path))
        {
            return new(StringComparer.Ordinal);
        }
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllBytes(path), PreferencesJson.Default.DictionaryStringString);
            return new(loaded ?? [], StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            // Kept aside rather than overwritten by the next change.
            var aside = path + ".unreadable";
            File.Move(path, aside, overwrite: true);
            log($"Preferences file unreadable ({e.Message}); moved to {aside}, starting empty");
            return new(StringComparer.Ordinal);
        }
    }

    private void Save()
    {
        var temporary = path + ".tmp";
        try
        {
            PrivateFiles.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = PrivateFiles.Create(temporary))
            {
                JsonSerializer.Serialize(stream, values, PreferencesJson.Default.DictionaryStringString);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Preferences not saved: {e.Message}");
        }
    }
}

// Generated at build: the published app has no reflection-based serialisation.
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
