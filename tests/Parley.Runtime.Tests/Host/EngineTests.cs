/*
 * Checks how the host judges a server address as local or remote, and how it grants a permission
 * by the device files present. The permission test uses a temporary device directory, so real
 * hardware does not matter; xUnit creates the class anew for each case, and Dispose removes the
 * directory.
 */
using Parley.Runtime.Host;

namespace Parley.Runtime.Tests.Host;

public sealed class EngineTests : IDisposable
{
    private readonly string devices = Directory.CreateTempSubdirectory("parley-dev-").FullName;
    private readonly List<string> log = [];

    public void Dispose() => Directory.Delete(devices, recursive: true);

    [Theory]
    [InlineData("ws://127.0.0.1:5000/ws", true)]
    [InlineData("ws://localhost/ws", true)]
    [InlineData("ws://[::1]:81/ws", true)]
    [InlineData("wss://chat.example.org/ws", false)]
    [InlineData("not an address", false)]
    public void IsLoopback_ServerAddress_TellsWhetherTheServerIsOnThisMachine(string url, bool loopback) =>
        Assert.Equal(loopback, NetworkReachability.IsLoopback(url));

    /// <summary>
    /// The last letter of the sound device decides: the capture node ending in "c" grants the
    /// microphone, the playback node ending in "p" does not.
    /// </summary>
    [Theory]
    [InlineData(DevicePermissions.Camera, "video0", true)]
    [InlineData(DevicePermissions.Camera, "snd/pcmC0D0c", false)]
    [InlineData(DevicePermissions.Microphone, "snd/pcmC0D0c", true)]
    [InlineData(DevicePermissions.Microphone, "snd/pcmC0D0p", false)]
    [InlineData("android.permission.READ_CONTACTS", "video0", false)]
    public void Request_Permission_IsGrantedOnlyWhenItsDeviceExists(string permission, string device, bool granted)
    {
        var path = Path.Combine(devices, device);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        var permissions = new DevicePermissions(devices, log.Add);

        permissions.Request(permission);

        Assert.Equal(granted, permissions.Has(permission));
        // A request writes exactly one log line, whether granted or refused.
        Assert.Single(log);
    }
}
