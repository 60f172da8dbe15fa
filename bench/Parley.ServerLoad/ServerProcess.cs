/*
 * Launches the server's DLL from the benchmark's own output directory and hands out its WebSocket
 * address once the port accepts connections. StartAsync is the way to get an instance, and the
 * caller must dispose it, which kills the process and deletes its data. Memory reads /proc, so it
 * needs Linux and a process that is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Parley.ServerLoad;

/// <summary>The standalone chat server in a process of its own, on a free loopback port, with fresh data.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly string dataDirectory;

    private ServerProcess(Process process, string dataDirectory, Uri webSocketUrl)
    {
        this.process = process;
        this.dataDirectory = dataDirectory;
        WebSocketUrl = webSocketUrl;
    }

    public Uri WebSocketUrl { get; }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> settings)
    {
        var port = FreePort();
        var data = Directory.CreateTempSubdirectory("parley-load-").FullName;
        var server = Path.Combine(AppContext.BaseDirectory, "Parley.ChatServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Caller settings come last, so they win over the same key given here. Passing them
        // through ArgumentList keeps a path with spaces as one argument.
        foreach (var argument in new[] { server, "--urls", $"http://127.0.0.1:{port}", $"--ChatServer:DataDirectory={data}", "--Logging:LogLevel:Default=Warning" }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The output is discarded but must still be read: a redirected pipe that fills up would
        // block the server.
        process.OutputDataReceived += (_, _) => { };
        // Runs on other threads while StartAsync may be reading the queue, hence the concurrent
        // one. Data is null at the end of the stream.
        process.ErrorDataReceived += (_, line) => errors.Enqueue(line.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!await WaitForPortAsync(port, process))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"The server did not start listening: {string.Join('\n', errors.Take(10))}");
        }

        return new ServerProcess(process, data, new Uri($"ws://127.0.0.1:{port}/ws"));
    }

    /// <summary>Resident memory now and at its peak, in MiB, and the thread count, from /proc.</summary>
    public (double Resident, double Peak, int Threads) Memory()
    {
        var status = File.ReadAllLines($"/proc/{process.Id}/status");
        // Parses a line such as "VmRSS: 204800 kB": the number after the colon, divided by 1024,
        // gives 200, so the result is in MiB despite the function's name.
        double Kib(string key) => double.Parse(status.First(l => l.StartsWith(key, StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        var threads = int.Parse(status.First(l => l.StartsWith("Threads:", StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Kib("VmRSS:"), Kib("VmHWM:"), threads);
    }

    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end; deleting the directory must, since the server
        // has its files there.
        process.WaitForExit();
        process.Dispose();
        Directory.Delete(dataDirectory, recursive: true);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 made the system choose a free port. It is read before the listener is disposed,
        // which then releases it for the server.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task<bool> WaitForPortAsync(int port, Process process)
    {
        // Up to 300 tries with 100 ms after each refusal, so about 30 seconds; a process that has
        // exited ends the wait early.
        for (var i = 0; i < 300 && !process.HasExited; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }

        return false;
    }
}
