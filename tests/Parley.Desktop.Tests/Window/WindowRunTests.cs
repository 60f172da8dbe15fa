namespace Parley.Desktop.Tests.Window;

/// <summary>What a window run leaves on the machine once it is over.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests
{
    [Fact]
    public void Dispose_RunningWindow_LeavesNoTemporaryFilesBehind()
    {
        // Process ids are reused: what another process left under the same id before is not the run's.
        var before = DiagnosticFiles("*").ToHashSet();
        string root;
        int pid;
        using (var parley = ParleyWindow.Start())
        {
            parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
            root = parley.Root;
            pid = parley.AppProcessId;
            Assert.NotEmpty(Directory.GetDirectories(Path.Combine(root, "tmp"), "xvfb-run.*"));
        }

        Assert.False(Directory.Exists(root), "the run's folder is removed");
        Assert.Empty(DiagnosticFiles($"{pid}-*").Except(before));
    }

    private static IEnumerable<string> DiagnosticFiles(string pattern) =>
        Directory.GetFileSystemEntries(Path.GetTempPath(), "dotnet-diagnostic-" + pattern)
            .Concat(Directory.GetFileSystemEntries(Path.GetTempPath(), "clr-debug-pipe-" + pattern));
}
