namespace Parley.Desktop.Tests.Window;

/// <summary>What a window run leaves on the machine once it is over.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests
{
    [Fact]
    public void Dispose_RunningWindow_LeavesNoTemporaryFilesBehind()
    {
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
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetTempPath(), $"dotnet-diagnostic-{pid}-*"));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetTempPath(), $"clr-debug-pipe-{pid}-*"));
    }
}
