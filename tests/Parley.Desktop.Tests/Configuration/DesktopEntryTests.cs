/*
 * Checks the Linux desktop entry that registers the program for parley links, written into a
 * temporary folder so that the user's own applications folder is not touched.
 */
using Parley.Desktop.Shell;

namespace Parley.Desktop.Tests.Configuration;

public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test has its own folder, deleted in Dispose.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("parley-entry-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void Install_Command_WritesEntryThatHandlesParleyLinks()
    {
        // This subfolder does not exist yet, so Install has to create it.
        var applications = Path.Combine(folder.FullName, "applications");

        var path = DesktopEntry.Install(applications, "\"/opt/parley/parley\"", "/opt/parley/Icons/parley.svg");

        var lines = File.ReadAllLines(path);
        Assert.Equal(Path.Combine(applications, DesktopEntry.FileName), path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Exec=\"/opt/parley/parley\" %u", lines);
        Assert.Contains("MimeType=x-scheme-handler/parley;image/jpeg;image/png;text/plain;", lines);
        Assert.Contains("Icon=/opt/parley/Icons/parley.svg", lines);
    }

    [Fact]
    public void BundledIcon_BesideTheProgram_IsThere()
    {
        Assert.True(File.Exists(DesktopEntry.BundledIcon), DesktopEntry.BundledIcon);
    }

    /// <summary>
    /// The quotes keep a path with spaces together as one argument in the Exec line.
    /// </summary>
    [Fact]
    public void CurrentCommand_TestHost_IsQuotedAndRunnable()
    {
        var command = DesktopEntry.CurrentCommand();

        Assert.StartsWith("\"", command);
        Assert.EndsWith("\"", command);
    }
}
