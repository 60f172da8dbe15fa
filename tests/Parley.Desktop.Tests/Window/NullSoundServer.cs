using System.Diagnostics;

namespace Parley.Desktop.Tests.Window;

/// <summary>
/// A PulseAudio server of the test's own with one null sink: what is played into it is heard by
/// nobody, and its monitor is the default recording source, so speech played in is what a
/// microphone records. Its socket lies in its own temporary folder; disposing ends it.
/// </summary>
internal sealed class NullSoundServer : IDisposable
{
    private readonly Process server;
    private readonly string folder;

    private NullSoundServer(Process server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    /// <summary>The address clients use (PulseAudio's <c>PULSE_SERVER</c>).</summary>
    public string Address => $"unix:{Path.Combine(folder, "native")}";

    public static NullSoundServer Start()
    {
        var folder = Directory.CreateTempSubdirectory("parley-sound-").FullName;
        var start = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--log-target=stderr",
            "-L", "module-null-sink sink_name=parley_test",
            "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var server = new NullSoundServer(Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start"), folder);
        server.server.ErrorDataReceived += (_, _) => { };
        server.server.BeginErrorReadLine();
        server.server.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!server.Run("pactl", "info"))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15) || server.server.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException("pulseaudio (Debian package pulseaudio) did not come up with a null sink");
            }

            Thread.Sleep(100);
        }

        return server;
    }

    /// <summary>Speaks <paramref name="text"/> into the null sink with espeak-ng, and waits until it is said.</summary>
    public void Say(string text)
    {
        if (!Run("sh", "-c", "espeak-ng --stdout \"$0\" | paplay", text))
        {
            throw new InvalidOperationException("espeak-ng (Debian package espeak-ng) or paplay could not speak into the sound server");
        }
    }

    private bool Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["PULSE_SERVER"] = Address;
        using var child = Process.Start(start)!;
        child.StandardOutput.ReadToEndAsync();
        child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(30_000))
        {
            child.Kill();
            return false;
        }
        return child.ExitCode == 0;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
