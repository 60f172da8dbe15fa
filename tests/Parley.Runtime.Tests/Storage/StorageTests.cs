using Parley.Runtime.Storage;

namespace Parley.Runtime.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("parley-storage-").FullName;
    private readonly List<string> log = [];

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void SetString_ThenANewInstance_ReadsTheValueBackAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(root, "config", "preferences.json");
        new JsonPreferences(path, log.Add).SetString("login", "ann@example.org");

        var reopened = new JsonPreferences(path, log.Add);

        Assert.Equal("ann@example.org", reopened.GetString("login"));
        Assert.Null(reopened.GetString("other"));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Constructor_UnreadableFile_StartsEmptyAndKeepsTheFileAside()
    {
        var path = Path.Combine(root, "preferences.json");
        File.WriteAllText(path, "{ not json");

        var preferences = new JsonPreferences(path, log.Add);

        Assert.Null(preferences.GetString("login"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".unreadable"));
        Assert.Single(log);
    }

    [Fact]
    public async Task Set_NoSecretServiceAnswers_StoresNothingAnywhereAndLogsOnce()
    {
        var directories = RuntimeDirectories.Under(root);
        directories.Create();
        var missingBus = $"unix:path={Path.Combine(root, "no-bus")}";
        using var store = await SecretServiceCredentialStore.OpenAsync(missingBus, ["passw"], log.Add);
        var linesAfterOpen = log.Count;

        store.Set("passw", "correct horse");
        store.Set("passw", "correct horse 2");
        await store.FlushAsync();

        Assert.False(store.IsAvailable);
        Assert.Null(store.Get("passw"));
        Assert.Equal(linesAfterOpen + 1, log.Count);
        Assert.DoesNotContain(log, line => line.Contains("horse", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Write_Line_GoesToTheFileAndTheConsoleAndIsRaised()
    {
        var path = Path.Combine(root, "state", "parley.log");
        var console = new StringWriter();
        var raised = new List<string>();
        using (var engineLog = new EngineLog(path, console))
        {
            engineLog.LineWritten += raised.Add;
            engineLog.Write("Подключено к WebSocket");
        }

        Assert.EndsWith(" Подключено к WebSocket", File.ReadAllLines(path).Single(), StringComparison.Ordinal);
        Assert.Contains("Подключено к WebSocket", console.ToString(), StringComparison.Ordinal);
        Assert.Equal(["Подключено к WebSocket"], raised);
    }

    [Fact]
    public void Constructor_LogFilePastItsLimit_MovesItAsideAndStartsAnew()
    {
        var path = Path.Combine(root, "parley.log");
        File.WriteAllText(path, new string('x', 100));

        using (var engineLog = new EngineLog(path, console: null, rotateAtBytes: 50))
        {
            engineLog.Write("fresh");
        }

        Assert.Equal(100, new FileInfo(path + ".1").Length);
        Assert.EndsWith(" fresh", File.ReadAllText(path).Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void FromEnvironment_XdgDirectories_AreUsedWithParleyBelowThem()
    {
        var directories = RuntimeDirectories.FromEnvironment();

        Assert.All([directories.Data, directories.Config, directories.State], path =>
        {
            Assert.True(Path.IsPathRooted(path));
            Assert.Equal("parley", Path.GetFileName(path));
        });
        Assert.Equal(Path.Combine(directories.Data, "files"), directories.PersistentData);
    }
}
