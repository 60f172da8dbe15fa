/*
 * Starts a Kestrel server and one client link in setup, then times bursts over that same
 * connection. Each run resets the counters, sends one request and runs frames until Check has
 * counted the whole burst. Check only records a mismatch; the benchmark method throws once the
 * burst is in.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Parley.Benchmarks;

/// <summary>
/// Small frames from a loopback server that only sends, through the WebSocket client: received in the
/// background, drained by the frame loop, each checked to arrive in order. The figure is the time per frame.
/// </summary>
[MemoryDiagnoser]
public class WebSocketReceiveBenchmarks
{
    private const int FramesPerBurst = 50_000;
    private const string FramePrefix = "MESSAGE_GET▬3f2a9c▬Ann▬hello there▬2026-01-01 12:00▬";
    /// <summary>
    /// Counted in bytes because Check slices raw UTF-8, where each separator takes three bytes.
    /// </summary>
    private static readonly int PrefixBytes = Encoding.UTF8.GetByteCount(FramePrefix);

    private WebApplication? server;
    private DrainedLink? link;
    private int received;
    private bool outOfOrder;

    [GlobalSetup]
    public async Task Setup()
    {
        // The server must be listening first, since its address, with the port the system picked,
        // is known only then.
        server = await StartBurstServerAsync();
        link = DrainedLink.Connect(server.Urls.Single().Replace("http://", "ws://", StringComparison.Ordinal) + "/ws", Check);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await link!.DisposeAsync();
        await server!.StopAsync();
    }

    [Benchmark(OperationsPerInvoke = FramesPerBurst)]
    public void ReceiveAndDrainInOrder()
    {
        received = 0;
        outOfOrder = false;
        // The send is not awaited; the arriving frames show that the request got through.
        _ = link!.Client.SendTextAsync("BURST");
        link.RunFramesUntil(() => received == FramesPerBurst, $"{FramesPerBurst} frames");
        if (outOfOrder)
        {
            throw new InvalidOperationException("A frame arrived out of order or was lost.");
        }
    }

    /// <summary>
    /// The number after the prefix must equal the count so far: if frame 7 were missing, 8 would
    /// arrive at count 7 and be flagged. The count rises on a mismatch too, so the wait can still
    /// end.
    /// </summary>
    private void Check(byte[] frame)
    {
        if (!Utf8Parser.TryParse(frame.AsSpan(PrefixBytes), out int index, out _) || index != received)
        {
            outOfOrder = true;
        }
        received++;
    }

    /// <summary>Answers each message with a burst of numbered frames.</summary>
    private static async Task<WebApplication> StartBurstServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64];
            // Every receive other than a close starts a burst, so a request has to fit the 64-byte
            // buffer to count once.
            while ((await socket.ReceiveAsync(buffer, default)).MessageType != WebSocketMessageType.Close)
            {
                for (var i = 0; i < FramesPerBurst; i++)
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(FramePrefix + i), WebSocketMessageType.Text, true, default);
                }
            }
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
        });
        await app.StartAsync();
        return app;
    }
}
