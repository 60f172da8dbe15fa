/*
 * Starts Xvfb and returns once its socket exists, so a client can be launched straight afterwards
 * with Name as its DISPLAY. The object owns the server process, and disposing it ends the display
 * for its clients.
 */
using System.Diagnostics;

namespace Parley.AppFigures;

/// <summary>An Xvfb server on the first free display number, ended on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start()
    {
        // Tries numbers 90 to 189 and skips one that has either a socket or a lock file; First
        // throws if none is free.
        var number = Enumerable.Range(90, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { $":{number}", "-screen", "0", "800x1000x24", "-ac", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        // Reads and discards the error stream so that a full pipe cannot block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            // An early exit ends the wait at once, for example when another server has taken the
            // number in the meantime.
            if (clock.Elapsed > TimeSpan.FromSeconds(10) || server.HasExited)
            {
                throw new InvalidOperationException("Xvfb did not open its display");
            }
            Thread.Sleep(20);
        }
        return new VirtualDisplay(server, $":{number}");
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }
}
