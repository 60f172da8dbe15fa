using System.Buffers.Text;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Parley.Core.Platform;
using Parley.Runtime.Host;
using Parley.Runtime.Net;

namespace Parley.Benchmarks;

/// <summary>
/// Small frames from a loopback server through the WebSocket client: received in the background,
/// drained by the frame loop, each checked to arrive in order. The figure is the time per frame.
/// </summary>
[MemoryDiagnoser]
public class WebSocketReceiveBenchmarks
{
    private const int FramesPerBurst = 50_000;
    private const string FramePrefix = "MESSAGE_GET▬3f2a9c▬Ann▬hello there▬2026-01-01 12:00▬";

    private WebApplication? server;
    private FrameLoop? loop;
    private WebSocketClient? client;
    private int received;
    private bool outOfOrder;

    [GlobalSetup]
    public async Task Setup()
    {
        server = await StartBurstServerAsync();
        var url = server.Urls.Single().Replace("http://", "ws://", StringComparison.Ordinal) + "/ws";
        loop = new FrameLoop(_ => { }, TimeProvider.System);
        client = new WebSocketClient(url, loop.MainThread, _ => { });
        client.MessageReceived += Check;
        loop.AddPump(new Drain(client));
        var opened = false;
        client.Opened += () => opened = true;
        loop.RunAppCode(() => _ = client.ConnectAsync(), "connect");
        RunFramesUntil(() => opened);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await client!.CloseAsync();
        await server!.StopAsync();
    }

    [Benchmark(OperationsPerInvoke = FramesPerBurst)]
    public void ReceiveAndDrainInOrder()
    {
        received = 0;
        outOfOrder = false;
        _ = client!.SendTextAsync("BURST");
        RunFramesUntil(() => received == FramesPerBurst);
        if (outOfOrder)
        {
            throw new InvalidOperationException("A frame arrived out of order or was lost.");
        }
    }

    private void Check(byte[] frame)
    {
        var number = frame.AsSpan(Encoding.UTF8.GetByteCount(FramePrefix));
        if (!Utf8Parser.TryParse(number, out int index, out _) || index != received)
        {
            outOfOrder = true;
        }
        received++;
    }

    private void RunFramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Only {received} of {FramesPerBurst} frames arrived.");
            }
            loop!.RunFrame();
        }
    }

    /// <summary>Answers each "BURST" with that many numbered frames.</summary>
    private static async Task<WebApplication> StartBurstServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64];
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

    private sealed class Drain(IWebSocketClient client) : IFramePump
    {
        public void Pump() => client.DispatchMessageQueue();
    }
}
