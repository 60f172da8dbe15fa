/*
 * Tests the storage classes against real files: JsonPreferences, SecretServiceCredentialStore,
 * EngineLog and RuntimeDirectories. xUnit builds a new instance for each test, so every test has
 * its own root folder and its own log list, and Dispose removes the folder with what the test left
 * in it. The log list collects what the preferences and credential stores report, while EngineLog
 * is checked through the file it writes.
 */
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
        // Nothing has created the config folder yet, so SetString has to create it as well as the
        // file.
        new JsonPreferences(path, log.Add).SetString("login", "ann@example.org");

        var reopened = new JsonPreferences(path, log.Add);

        Assert.Equal("ann@example.org", reopened.GetString("login"));
        Assert.Null(reopened.GetString("other"));
        // The whole folder is listed, so a temporary file left over from the write would fail
        // this.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Constructor_UnreadableFile_StartsEmptyAndKeepsTheFileAside()
    {
        var path = Path.Combine(root, "preferences.json");
        File.WriteAllText(path, "{ not json");

        var preferences = new JsonPreferences(path, log.Add);

        Assert.Null(preferences.GetString("login"));
        // The bad content must survive under the added suffix, so that a later save cannot destroy
        // what the user had.
        Assert.Equal("{ not json", File.ReadAllText(path + ".unreadable"));
        Assert.Single(log);
    }

    [Fact]
    public async Task Set_NoSecretServiceAnswers_StoresNothingAnywhereAndLogsOnce()
    {
        var directories = RuntimeDirectories.Under(root);
        directories.Create();
        // No socket exists at this path, so connecting to the bus fails without touching the real
        // session bus of the machine.
        var missingBus = $"unix:path={Path.Combine(root, "no-bus")}";
        using var store = await SecretServiceCredentialStore.OpenAsync(missingBus, ["passw"], log.Add);
        // Opening may log lines of its own; this baseline lets the later count measure only what
        // the two Set calls and the flush add.
        var linesAfterOpen = log.Count;

        store.Set("passw", "correct horse");
        store.Set("passw", "correct horse 2");
        await store.FlushAsync();

        Assert.False(store.IsAvailable);
        Assert.Null(store.Get("passw"));
        // Two failed Set calls add one line between them, so the failure is not repeated for each
        // value.
        Assert.Equal(linesAfterOpen + 1, log.Count);
        Assert.DoesNotContain(log, line => line.Contains("horse", StringComparison.Ordinal));
        // Create has made directories but no files, so any file found here would be a secret or a
        // trace written to disk as a fallback.
        Assert.Empty(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Write_Line_GoesToTheFileAndTheConsoleAndIsRaised()
    {
        var path = Path.Combine(root, "state", "parley.log");
        var console = new StringWriter();
        var raised = new List<string>();
        // The log is disposed before the file is read, so that its lines are written out and the
        // file is closed.
        using (var engineLog = new EngineLog(path, console))
        {
            engineLog.LineWritten += raised.Add;
            engineLog.Write("Подключено к WebSocket");
        }

        // The file line has a prefix before the message, hence EndsWith with a leading space; the
        // LineWritten event carries the bare message.
        Assert.EndsWith(" Подключено к WebSocket", File.ReadAllLines(path).Single(), StringComparison.Ordinal);
        Assert.Contains("Подключено к WebSocket", console.ToString(), StringComparison.Ordinal);
        Assert.Equal(["Подключено к WebSocket"], raised);
    }

    [Fact]
    public void Constructor_LogFilePastItsLimit_MovesItAsideAndStartsAnew()
    {
        var path = Path.Combine(root, "parley.log");
        File.WriteAllText(path, new string('x', 100));

        // The 100 bytes already present exceed the limit of 50, so the old file is moved to ".1"
        // and "fresh" starts a new one.
        using (var engineLog = new EngineLog(path, console: null, rotateAtBytes: 50))
        {
            engineLog.Write("fresh");
        }

        Assert.Equal(100, new FileInfo(path + ".1").Length);
        Assert.EndsWith(" fresh", File.ReadAllText(path).Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void Write_WhileRunning_RotatesBySize()
    {
        var path = Path.Combine(root, "parley.log");

        using (var engineLog = new EngineLog(path, console: null, rotateAtBytes: 200))
        {
            for (var i = 0; i < 20; i++)
            {
                // Each message has 8 + 20 = 28 characters before prefix and line break, so 20 of
                // them come to at least 560 bytes and pass the limit of 200 more than once.
                engineLog.Write($"line {i:00} {new string('x', 20)}");
            }
        }

        Assert.InRange(new FileInfo(path).Length, 0, 200);
        // The extra 60 bytes let one line run over the limit before the move; the lower bound of
        // 150 catches a rotation that comes too early.
        Assert.InRange(new FileInfo(path + ".1").Length, 150, 200 + 60);
        // The moved file holds the older lines, so it is read first to keep the order of writing;
        // the last line written must be at the end.
        var lines = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        Assert.EndsWith("line 19 " + new string('x', 20), lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Control characters and Unicode line separators become visible escapes, while a backslash
    /// already in the text is not doubled and other non-ASCII characters stay as they are. With the
    /// limit of 40, the 43-character text keeps its first 40 characters and states its full length.
    /// </summary>
    [Theory]
    [InlineData("a\nforged 2026-01-01 line", @"a\nforged 2026-01-01 line")]
    [InlineData("cr\rtab\tls\u2028ps\u2029nel\u0085bell\u0007", @"cr\rtab\tls\u2028ps\u2029nel\u0085bell\u0007")]
    [InlineData("path data\\u1.xml ▬ ü", "path data\\u1.xml ▬ ü")]
    [InlineData("0123456789012345678901234567890123456789abc", "0123456789012345678901234567890123456789… (cut, 43 characters in all)")]
    public void OneLine_EscapesControlsAndCutsLongText(string message, string written) =>
        Assert.Equal(written, EngineLog.OneLine(message, 40));

    [Fact]
    public void Write_FrameWithLineBreaks_StaysOneLineInTheFile()
    {
        var path = Path.Combine(root, "parley.log");
        using (var engineLog = new EngineLog(path, console: null, maxLineChars: 100))
        {
            engineLog.Write("Сообщение от сервера: X\n2026-01-01 00:00:00.000 Подключено к WebSocket" + new string('y', 500));
        }

        var line = Assert.Single(File.ReadAllLines(path));
        // The count is taken before escaping and cutting: 70 characters, with the line break as
        // one, plus 500 times y make 570.
        Assert.EndsWith("… (cut, 570 characters in all)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Create_DirectoriesAndFiles_AreTheUsersAlone()
    {
        // Unix file modes are not supported on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var directories = RuntimeDirectories.Under(root);
        // The state folder and log file exist beforehand with access for others, so the test also
        // proves that existing entries are tightened, not just new ones created privately.
        Directory.CreateDirectory(directories.State, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.WriteAllText(directories.LogFile, "old\n");
        File.SetUnixFileMode(directories.LogFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        directories.Create();
        new EngineLog(directories.LogFile, console: null).Dispose();
        new JsonPreferences(directories.PreferencesFile, log.Add).SetString("login", "ann@example.org");

        const UnixFileMode directoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        foreach (var directory in new[] { directories.Data, directories.PersistentData, directories.Config, directories.State })
        {
            Assert.Equal(directoryMode, File.GetUnixFileMode(directory));
        }
        foreach (var file in new[] { directories.LogFile, directories.PreferencesFile })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void FromEnvironment_XdgDirectories_AreUsedWithParleyBelowThem()
    {
        var directories = RuntimeDirectories.FromEnvironment();

        // The result depends on the environment of the test run, so only what holds for any
        // setting is checked: a rooted path that ends in "parley".
        Assert.All([directories.Data, directories.Config, directories.State], path =>
        {
            Assert.True(Path.IsPathRooted(path));
            Assert.Equal("parley", Path.GetFileName(path));
        });
        Assert.Equal(Path.Combine(directories.Data, "files"), directories.PersistentData);
    }
}
