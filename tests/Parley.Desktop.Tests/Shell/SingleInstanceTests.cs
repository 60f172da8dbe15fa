/*
 * Checks that one profile folder maps to one socket, however its path is spelled, and that a link
 * handed to that socket reaches the instance listening on it. All paths lie under a temporary
 * folder that xUnit's per-test instance creates and Dispose deletes. The hand-over test claims the
 * socket and starts listening before it hands anything over.
 */
using System.Collections.Concurrent;
using Parley.Desktop.Shell;

namespace Parley.Desktop.Tests.Shell;

public sealed class SingleInstanceTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("parley-instance-");

    private string Runtime => Directory.CreateDirectory(Path.Combine(folder.FullName, "run")).FullName;

    private string Profile(string name) => Path.Combine(folder.FullName, name);

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void SocketPath_SameFolderSpelledTwoWays_IsOneSocket()
    {
        Assert.Equal(SingleInstance.SocketPath(Profile("one"), Runtime), SingleInstance.SocketPath(Profile("one") + "/", Runtime));
        Assert.Equal(SingleInstance.SocketPath(Profile("one"), Runtime), SingleInstance.SocketPath(Path.Combine(Profile("two"), "..", "one"), Runtime));
    }

    [Fact]
    public void HandOver_SameProfile_ReachesTheRunningOneAndAnotherProfileRunsBeside()
    {
        // The blocking collection lets the test wait up to ten seconds for the link, so delivery
        // need not be finished when HandOver returns.
        var links = new BlockingCollection<string>();
        using var first = SingleInstance.Claim(SingleInstance.SocketPath(Profile("one"), Runtime), _ => { });
        Assert.NotNull(first);
        first.Listen(links.Add);

        Assert.False(SingleInstance.HandOver(SingleInstance.SocketPath(Profile("two"), Runtime), "parley://open?@ann"), "another profile finds nobody and starts");
        Assert.True(SingleInstance.HandOver(SingleInstance.SocketPath(Profile("one"), Runtime), "parley://open?@ann"));

        Assert.True(links.TryTake(out var link, TimeSpan.FromSeconds(10)));
        Assert.Equal("parley://open?@ann", link);
    }
}
