/*
 * Starts a separate dbus-daemon for a test and connects to it, so that fake services can claim
 * well-known names without touching the desktop's own session bus. StartAsync is the only way to
 * get an instance, and the caller must dispose it to end the daemon.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Parley.Runtime.Tests.Support;

/// <summary>A session bus of the test's own (a dbus-daemon of its own), with a connection to it for a fake service.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;

    private PrivateBus(Process daemon, string address, DBusConnection connection)
    {
        this.daemon = daemon;
        Address = address;
        Connection = connection;
    }

    public string Address { get; }

    public DBusConnection Connection { get; }

    public static async Task<PrivateBus> StartAsync()
    {
        var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The daemon prints its address as one line on standard output; the connection can't be
        // made before that line arrives.
        var address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        return new PrivateBus(daemon, address, connection);
    }

    public void Dispose()
    {
        Connection.Dispose();
        // With --nofork the started process is the daemon itself, so killing it ends the bus.
        daemon.Kill();
        daemon.Dispose();
    }
}
