using BenchmarkDotNet.Attributes;
using Parley.ChatServer;

namespace Parley.Benchmarks;

/// <summary>
/// Small frames from the real chat server through the WebSocket client: a burst of greetings answered
/// one for one, drained by the frame loop and each checked. The figure is the time per frame, which
/// includes the server's own work on each greeting.
/// </summary>
[MemoryDiagnoser]
public class ChatServerFrameBenchmarks
{
    private const int FramesPerBurst = 50_000;

    private string? dataDirectory;
    private ChatServerHost? server;
    private DrainedLink? link;
    private int received;
    private bool unexpected;

    [GlobalSetup]
    public async Task Setup()
    {
        dataDirectory = Directory.CreateTempSubdirectory("parley-bench-").FullName;
        server = await ChatServerHost.StartAsync(new ChatServerOptions { DataDirectory = dataDirectory });
        link = DrainedLink.Connect(server.WebSocketUrl.ToString(), Check);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await link!.DisposeAsync();
        await server!.DisposeAsync();
        Directory.Delete(dataDirectory!, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = FramesPerBurst)]
    public void GreetingsReceivedAndDrained()
    {
        received = 0;
        unexpected = false;
        for (var i = 0; i < FramesPerBurst; i++)
        {
            _ = link!.Client.SendTextAsync("HELLO▬");
        }
        link!.RunFramesUntil(() => received == FramesPerBurst, $"{FramesPerBurst} greetings");
        if (unexpected)
        {
            throw new InvalidOperationException("A frame other than the greeting arrived.");
        }
    }

    private void Check(byte[] frame)
    {
        unexpected |= !frame.AsSpan().SequenceEqual("HELLO"u8);
        received++;
    }
}
