/*
 * Runs the scenarios chosen on the command line one after another, each against a server process
 * of its own, so the memory and peak figures of one do not carry over into the next. A scenario
 * starts the server, opens its clients, applies the load and prints its figures through Report
 * while the server is still running. Clients are disposed after the figures that depend on them,
 * because closing them earlier would remove what is being measured. An exception that a scenario
 * does not catch ends the run, and the scenarios after it are skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Parley.ServerLoad;

// Measures the standalone chat server under load from this process over loopback: its memory with
// many idle signed-in connections, under the non-reading and the unfinished-message attacks, and the
// round trip of a well-behaved client while many others send.
//   dotnet run -c Release --project bench/Parley.ServerLoad -- [idle|nonreading|unfinished|roundtrip|all] [connections] [seconds]
var scenario = args.Length > 0 ? args[0] : "all";
// Used by idle and roundtrip; the other two scenarios open fixed numbers of clients. Likewise the
// seconds below matter to nonreading and roundtrip alone.
var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
var seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
var scenarios = new Dictionary<string, Func<Task>>
{
    ["idle"] = () => Scenarios.IdleAsync(connections),
    ["nonreading"] = () => Scenarios.NonReadingAsync(seconds),
    ["unfinished"] = Scenarios.UnfinishedAsync,
    ["roundtrip"] = () => Scenarios.RoundTripAsync(connections, seconds),
};
// A name that matches no key selects nothing, so the program ends without output or error.
foreach (var (name, run) in scenarios.Where(s => scenario is "all" || s.Key == scenario))
{
    Console.WriteLine($"== {name}");
    await run();
}

internal static class Scenarios
{
    private const string NoSettings = "--ChatServer:SeedDemo=false";

    public static async Task IdleAsync(int count)
    {
        using var server = await ServerProcess.StartAsync([NoSettings]);
        // Lets start-up work settle, so that the first report is a usable baseline for the memory
        // the connections add.
        await Task.Delay(2000);
        Report("started, no connections", server);
        var clients = await SignInManyAsync(server.WebSocketUrl, count, "idle");
        await Task.Delay(5000);
        Report($"{clients.Count} signed-in connections, idle", server);
        clients.ForEach(c => c.Dispose());
    }

    public static async Task NonReadingAsync(int seconds)
    {
        using var server = await ServerProcess.StartAsync([NoSettings]);
        var named = await SignInManyAsync(server.WebSocketUrl, 50, "a"); // 50 accounts whose names start with "a"
        Report("50 signed in", server);
        var attackers = await SignInManyAsync(server.WebSocketUrl, 4, "attacker");
        using var good = await LoadClient.SignInAsync(server.WebSocketUrl, "good@example.org");
        var stop = Stopwatch.StartNew();
        var closed = 0;
        // Each task sends searches without receiving, so the replies have to wait on the server's
        // side. A send that fails ends that client's loop and counts as a closure; the counter is
        // interlocked because the tasks may resume on different threads.
        var sending = attackers.Select(async a =>
        {
            try
            {
                while (stop.Elapsed.TotalSeconds < seconds)
                {
                    await a.SendAsync("SEARCH_USER", "a");
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                Interlocked.Increment(ref closed);
            }
        }).ToList();
        var peak = 0.0;
        // Samples resident memory about once a second, so a shorter spike shows up in the server's
        // own peak rather than here. The request by the well-behaved client makes the scenario
        // fail if the server drops that client too.
        while (stop.Elapsed.TotalSeconds < seconds)
        {
            await Task.Delay(1000);
            peak = Math.Max(peak, server.Memory().Resident);
            await good.RequestAsync("GET_OWN_DATA");
        }

        await Task.WhenAll(sending);
        Report($"4 connections searching for {seconds} s without reading ({closed} closed by the server; highest resident seen {peak:0} MiB)", server);
        named.Concat(attackers).ToList().ForEach(c => c.Dispose());
    }

    public static async Task UnfinishedAsync()
    {
        using var server = await ServerProcess.StartAsync([NoSettings]);
        var chunk = new byte[1024 * 1024];
        Array.Fill(chunk, (byte)'x');
        var anonymous = await Task.WhenAll(Enumerable.Range(0, 150).Select(_ => LoadClient.ConnectAsync(server.WebSocketUrl)));
        // The first 1 MiB chunk is already far over the 4096 bytes that MaxSignInFrameBytes grants
        // by default before sign-in, so these connections exercise that limit.
        var closedAnonymous = await HoldUnfinishedAsync(anonymous, chunk, 31);
        Report($"150 anonymous connections each sending an unfinished 31 MiB message ({closedAnonymous} closed)", server);
        var signedIn = await SignInManyAsync(server.WebSocketUrl, 150, "holder");
        // One 31 MiB message is below the default MaxFrameBytes of 128 MiB, so what counts here is
        // the total: 150 × 31 MiB is 4650 MiB, against the 256 MiB that MaxUnfinishedMessageBytes
        // allows for all connections together.
        var closedSignedIn = await HoldUnfinishedAsync([.. signedIn], chunk, 31);
        Report($"150 signed-in connections each sending an unfinished 31 MiB message ({closedSignedIn} closed)", server);
        signedIn.ForEach(c => c.Dispose());
        var once = await SignInManyAsync(server.WebSocketUrl, 60, "once");
        foreach (var client in once)
        {
            // Chunks 0 to 15 leave the message open and chunk 16 ends it, giving one complete
            // message of 17 MiB. Clients take turns, so at most one of these messages is
            // unfinished at a time, and the later report shows what remains after completed ones.
            for (var i = 0; i < 17; i++)
            {
                await client.SendBytesAsync(chunk, endOfMessage: i == 16);
            }
        }

        await Task.Delay(5000);
        Report("60 signed-in connections idle after one complete 17 MiB frame each", server);
        once.Concat(anonymous).ToList().ForEach(c => c.Dispose());
    }

    public static async Task RoundTripAsync(int count, int seconds)
    {
        using var server = await ServerProcess.StartAsync([NoSettings]);
        var senders = await SignInManyAsync(server.WebSocketUrl, count, "sender");
        using var probe = await LoadClient.SignInAsync(server.WebSocketUrl, "probe@example.org");
        var stop = Stopwatch.StartNew();
        long answered = 0;
        // Every sender waits for its reply before asking again, so at most one request per sender
        // is outstanding and the load slows down with the server.
        var load = senders.Select(async s =>
        {
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                await s.RequestAsync("GET_OWN_DATA");
                Interlocked.Increment(ref answered);
            }
        }).ToList();
        var samples = new List<double>();
        var threads = 0;
        while (stop.Elapsed.TotalSeconds < seconds)
        {
            // Times one request alone; the thread reading and the 5 ms pause below fall outside
            // the sample.
            var one = Stopwatch.StartNew();
            await probe.RequestAsync("GET_OWN_DATA");
            samples.Add(one.Elapsed.TotalMilliseconds);
            threads = Math.Max(threads, server.Memory().Threads);
            await Task.Delay(5);
        }

        await Task.WhenAll(load);
        samples.Sort();
        Console.WriteLine(
            $"  round trip of one client while {count} others send: p50 {Percentile(samples, 0.50):0.0} ms, p99 {Percentile(samples, 0.99):0.0} ms " +
            $"({samples.Count} samples; the others got {answered / (double)seconds:0} replies/s; most server threads seen {threads})");
        Report("after the load", server);
        senders.ForEach(c => c.Dispose());
    }

    private static async Task<List<LoadClient>> SignInManyAsync(Uri url, int count, string prefix)
    {
        var clients = new List<LoadClient>();
        // Signs in at most 32 clients at a time, waiting for the whole batch before the next: a
        // count of 50 gives batches of 32 and 18. Addresses are numbered from 0, so two calls
        // against the same server need different prefixes to get different accounts. One failed
        // sign-in fails the whole call.
        foreach (var batch in Enumerable.Range(0, count).Chunk(32))
        {
            clients.AddRange(await Task.WhenAll(batch.Select(i => LoadClient.SignInAsync(url, $"{prefix}{i}@example.org"))));
        }

        return clients;
    }

    // Sends `megabytes` parts of an unfinished message on each connection; returns how many the server closed.
    private static async Task<int> HoldUnfinishedAsync(LoadClient[] clients, byte[] chunk, int megabytes)
    {
        // Sends on all connections at once, sharing the one chunk, which is only read. A send that
        // stalls for 10 seconds yields true just as a broken connection does, so both go into the
        // returned count.
        var results = await Task.WhenAll(clients.Select(async c =>
        {
            try
            {
                for (var i = 0; i < megabytes; i++)
                {
                    await c.SendBytesAsync(chunk, endOfMessage: false).WaitAsync(TimeSpan.FromSeconds(10));
                }

                return false;
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or TimeoutException)
            {
                return true;
            }
        }));
        // Sends can succeed into buffers before a closure is noticed, so connections that took
        // every chunk are checked again by receiving. Those already counted skip that wait.
        var closed = await Task.WhenAll(clients.Select(async (c, i) => results[i] || await ClosedAsync(c)));
        return closed.Count(c => c);
    }

    // Whether the server has closed the connection: its close, or a reset, arrives within a moment.
    private static async Task<bool> ClosedAsync(LoadClient client)
    {
        try
        {
            // Receiving a message, or nothing for 6 seconds, means the connection is still open; a
            // closure shows up as one of the exceptions below.
            await client.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(6));
            return false;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the sample at index p × count without interpolating: with 250 samples, p50 is index
    /// 125 and p99 is index 247 (from 247.5). The list must be in ascending order and hold at least
    /// one sample; the cap keeps p = 1 inside it.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static void Report(string what, ServerProcess server)
    {
        var (resident, peak, threads) = server.Memory();
        Console.WriteLine($"  {what}: resident {resident:0} MiB (peak so far {peak:0} MiB), {threads} threads");
    }
}
