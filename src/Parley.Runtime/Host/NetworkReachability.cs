using System.Net;
using System.Net.NetworkInformation;

namespace Parley.Runtime.Host;

/// <summary>The server is reachable when it is on this machine or when any network other than loopback is up.</summary>
public static class NetworkReachability
{
    public static bool IsReachable(string serverUrl) => IsLoopback(serverUrl) || AnyNetworkUp();

    public static bool IsLoopback(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri))
        {
            return false;
        }
        return uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
    }

    private static bool AnyNetworkUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(network =>
                network.OperationalStatus == OperationalStatus.Up &&
                network.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
