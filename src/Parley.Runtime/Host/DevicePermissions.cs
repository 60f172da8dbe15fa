using Parley.Core.Platform;

namespace Parley.Runtime.Host;

/// <summary>
/// Runtime permissions on a desktop: the camera and the microphone are granted when such a device
/// exists; nothing else is known. Every request is logged. Main thread only.
/// </summary>
public sealed class DevicePermissions(string deviceDirectory, Action<string> log)
{
    public const string Camera = PlatformNames.CameraPermission;
    public const string Microphone = PlatformNames.MicrophonePermission;

    private readonly HashSet<string> granted = new(StringComparer.Ordinal);

    public bool Has(string permission) => granted.Contains(permission);

    public void Request(string permission)
    {
        if (DeviceExists(permission))
        {
            granted.Add(permission);
            log($"Permission {permission} granted");
        }
        else
        {
            log($"Permission {permission} not granted: no such device");
        }
    }

    private bool DeviceExists(string permission) => permission switch
    {
        Camera => AnyEntry(deviceDirectory, "video*"),
        // ALSA capture devices are named pcmC<card>D<device>c.
        Microphone => AnyEntry(Path.Combine(deviceDirectory, "snd"), "pcmC*c"),
        _ => false,
    };

    private static bool AnyEntry(string directory, string pattern) =>
        Directory.Exists(directory) && Directory.EnumerateFileSystemEntries(directory, pattern).Any();
}
