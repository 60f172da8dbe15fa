/*
 * Sends seeded random frames to a real server over four connections and checks that it logs no
 * failure and goes on answering others. FrameGenerator builds each frame, and the Fuzzer whose
 * turn it is sends it, possibly in parts. Each Fuzzer also drains its replies in the background
 * and signs in again once its socket is no longer open. Log lines are gathered meanwhile: those
 * with a failure are asserted on at the end, and the rest only feed the printed summary. The
 * fuzzers must be started before the loop, because their account ids are added to the generator's
 * known values.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Parley.ChatServer.Tests.Support;
using SkiaSharp;
using Xunit.Abstractions;

namespace Parley.ChatServer.Tests.Fuzz;

/// <summary>
/// Random and mutated frames from several connections over a real socket, while a well-behaved client
/// keeps asking and must keep being answered. PARLEY_FUZZ_FRAMES sets the number of frames (default
/// sized for CI), PARLEY_FUZZ_SEED replays a run.
/// </summary>
public sealed class ServerFuzzTests(ITestOutputHelper output)
{
    private const int FuzzConnections = 4;
    /// <summary>
    /// The check runs at frames 0, 50, 100 and so on, which makes 60 checks in a default run of
    /// 3000 frames.
    /// </summary>
    private const int FramesBetweenChecks = 50;

    [Fact]
    public async Task Server_RandomAndMutatedFrames_KeepsAnsweringAWellBehavedClient()
    {
        var frames = Setting("PARLEY_FUZZ_FRAMES", 3000);
        var seed = Setting("PARLEY_FUZZ_SEED", Random.Shared.Next());
        // Log lines arrive while this method is busy sending, so both collections must bear use
        // from several threads.
        var failures = new ConcurrentQueue<string>();
        var outcomes = new ConcurrentDictionary<string, int>();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxFrameBytes = 256 * 1024;
            o.SignInDelayStep = TimeSpan.FromMilliseconds(5);
            o.SignInMaxDelay = TimeSpan.FromMilliseconds(50);
        });
        server.Host.LogLineWritten += line =>
        {
            // Failures are only queued here, because an assertion thrown inside the log handler
            // would not reach the test directly; they are asserted on once all frames are out.
            if (line.Contains(" failed: ", StringComparison.Ordinal))
            {
                failures.Enqueue(line);
            }

            outcomes.AddOrUpdate(Outcome(line), 1, (_, n) => n + 1);
        };
        await using var good = await server.SignInAsync("good@example.org");
        var channel = (await good.RequestAsync("CREATE_CHANNEL", "Good news", "about", "good_news"))[1];
        // The generator starts with real ids of the good client and its channel, so that some
        // frames get past simple lookups instead of failing on unknown values.
        var generator = new FrameGenerator(new Random(seed), [.. server.Host.State.CreateDispatcher().Commands], [good.AccountUuid, channel]);
        var fuzzers = new Fuzzer[FuzzConnections];
        for (var i = 0; i < fuzzers.Length; i++)
        {
            fuzzers[i] = await Fuzzer.StartAsync(server, $"fuzz{i}");
            generator.Known.Add(fuzzers[i].AccountUuid);
        }

        for (var sent = 0; sent < frames; sent++)
        {
            // Frames go round the connections in turn: frame 0 to fuzz0, frame 5 to fuzz1.
            await fuzzers[sent % fuzzers.Length].SendAsync(generator);
            if (sent % FramesBetweenChecks == 0)
            {
                await good.SendAsync("GET_OWN_DATA");
                var own = await good.ReceiveAsync("GET_OWN_DATA");
                // The name must still be "good", so this catches a wrong or missing answer and
                // also a fuzz frame that changed another account. The message carries the seed
                // needed to repeat the run.
                Assert.True(own is ["GET_OWN_DATA", "good", ..], $"seed {seed}, frame {sent}: {string.Join('|', own)}");
            }
        }

        foreach (var fuzzer in fuzzers)
        {
            await fuzzer.DisposeAsync();
        }

        output.WriteLine($"seed {seed}, {frames} frames; log lines: {string.Join(", ", outcomes.OrderByDescending(o => o.Value).Select(o => $"{o.Key} {o.Value}"))}");
        Assert.True(failures.IsEmpty, $"seed {seed}: {string.Join('\n', failures.Take(5))}");
        // The good client was connected all along; a new sign-in shows that the server still
        // accepts connections and accounts after the fuzzing.
        await using var newcomer = await server.SignInAsync("newcomer@example.org");
        Assert.Equal("newcomer", (await newcomer.RequestAsync("GET_OWN_DATA"))[1]);
    }

    // The kind of a log line: its words without the connection's number and the outside values.
    private static string Outcome(string line) =>
        string.Join(' ', line.Split(' ').Skip(line.StartsWith("connection ", StringComparison.Ordinal) ? 2 : 0).Take(4)
            .Where(w => !w.StartsWith('(') && !w.Any(char.IsDigit)));

    /// <summary>
    /// An unset variable parses as null, which fails like any text that is not an integer, so both
    /// give the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    /// <summary>Makes frames: mostly known commands with hostile fields, sometimes mutated bytes or odd deliveries.</summary>
    private sealed class FrameGenerator(Random random, string[] commands, List<string> known)
    {
        /// <summary>
        /// Some texts contain the separator itself, so one field can turn into several. The lone
        /// surrogate cannot be encoded and becomes U+FFFD, which keeps the frame valid UTF-8;
        /// invalid bytes come from Mutate.
        /// </summary>
        private static readonly string[] Texts =
        [
            "", " ", "0", "1", "-1", "2147483648", "99999999999999999999", "1.5", "true", "...", ".JPG", ".MP4", ".EXE",
            "ann@example.org", "fuzz0@example.org", "@", "a@b", "secret1", "1.0.0", "999.0",
            "<dat><rec>x</rec></dat>", "</dat>", "&amp;&#0;", "'; DROP TABLE accounts; --", "\" OR 1=1 --",
            "../../etc/passwd", "%2e%2e/", "\0", "\r\n", "\u2028", "\uFEFF", "\u202Eevil", "😀👍🏽", "Привет", "مرحبا",
            "\uD800", "▬", "▬▬▬",
        ];

        /// <summary>
        /// The test adds to this list after construction. It must not be empty when frames are
        /// made, since Field indexes into it.
        /// </summary>
        public List<string> Known { get; } = known;

        /// <summary>
        /// About 1 frame in 50 is sent as binary, 1 in 10 is cut into 2 to 5 parts and 1 in 8 is
        /// mutated. The draws share one Random, so adding or reordering them changes what a given
        /// seed produces.
        /// </summary>
        public (byte[] Bytes, WebSocketMessageType Type, int Parts) Next()
        {
            var frame = Encoding.UTF8.GetBytes(Frame());
            var type = random.Next(50) == 0 ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
            var parts = random.Next(10) == 0 ? random.Next(2, 6) : 1;
            return (random.Next(8) == 0 ? Mutate(frame) : frame, type, parts);
        }

        private string Frame()
        {
            // One time in twelve an arbitrary field stands where the command belongs; otherwise
            // the name is real. Zero to eight fields follow, so the count is often wrong for the
            // command.
            var command = random.Next(12) == 0 ? Field() : commands[random.Next(commands.Length)];
            var fields = Enumerable.Range(0, random.Next(0, 9)).Select(_ => Field());
            return string.Join('▬', [command, .. fields]);
        }

        /// <summary>
        /// Of the ten draws, two pick a known id and four (6 to 9) a fixed text. The run of one
        /// repeated character stays below U+3000, so it has no surrogates but can consist of
        /// separators.
        /// </summary>
        private string Field() => random.Next(10) switch
        {
            0 or 1 => Known[random.Next(Known.Count)],
            2 => Guid.NewGuid().ToString(),
            3 => new string((char)random.Next(32, 0x3000), random.Next(1, 3000)),
            4 => Convert.ToBase64String(random.Next(3) == 0 ? Picture() : RandomBytes(random.Next(0, 400))),
            5 => random.Next(-5, 100_000).ToString(CultureInfo.InvariantCulture),
            _ => Texts[random.Next(Texts.Length)],
        };

        /// <summary>
        /// Real images of 1 to 63 pixels a side let some frames get past image decoding, which
        /// random bytes would rarely do.
        /// </summary>
        private byte[] Picture() =>
            Pictures.Make(random.Next(1, 64), random.Next(1, 64), random.Next(2) == 0 ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, SKColors.Teal);

        private byte[] RandomBytes(int count)
        {
            var bytes = new byte[count];
            random.NextBytes(bytes);
            return bytes;
        }

        // A flipped, cut or doubled stretch of bytes; the result may not be UTF-8 at all.
        private byte[] Mutate(byte[] frame)
        {
            var bytes = frame.ToList();
            // One to three changes are made. The loop stops once everything has been cut away,
            // because an empty list has no position to pick.
            for (var i = random.Next(1, 4); i > 0 && bytes.Count > 0; i--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(3))
                {
                    case 0:
                        bytes[at] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        // The upper bound of Next is exclusive, hence the + 1: with 10 bytes and
                        // at 4, it removes 0 to 6 bytes, up to the very end.
                        bytes.RemoveRange(at, random.Next(bytes.Count - at + 1));
                        break;
                    default:
                        // GetRange copies the stretch first, so inserting it into the same list is
                        // sound. The copy is at most 64 bytes long.
                        bytes.InsertRange(at, bytes.GetRange(at, random.Next(Math.Min(64, bytes.Count - at) + 1)));
                        break;
                }
            }

            return [.. bytes];
        }
    }

    /// <summary>One hostile connection: sends what it is given, reads and drops every reply, reconnects when the server closes it.</summary>
    private sealed class Fuzzer : IAsyncDisposable
    {
        private readonly TestServer server;
        private readonly string name;
        private ChatClient client;
        private Task reading;
        /// <summary>
        /// Counts reconnects and goes into the address, so each one signs in to a fresh account:
        /// fuzz0, then fuzz0-1, then fuzz0-2.
        /// </summary>
        private int generation;

        private Fuzzer(TestServer server, string name, ChatClient client)
        {
            this.server = server;
            this.name = name;
            this.client = client;
            // Reading starts at once and runs beside the sends. Exactly one drain may run per
            // socket, since a WebSocket allows only one receive at a time.
            reading = DrainAsync(client.Socket);
        }

        public string AccountUuid => client.AccountUuid;

        public static async Task<Fuzzer> StartAsync(TestServer server, string name) =>
            new(server, name, await server.SignInAsync($"{name}@example.org"));

        public async Task SendAsync(FrameGenerator generator)
        {
            var (bytes, type, parts) = generator.Next();
            try
            {
                for (var part = 0; part < parts; part++)
                {
                    // The cuts cover every byte once: 10 bytes in 3 parts give 0-3, 3-6 and 6-10.
                    // A frame shorter than its number of parts yields some empty fragments. Only
                    // the last part ends the message.
                    var (from, to) = (bytes.Length * part / parts, bytes.Length * (part + 1) / parts);
                    await client.Socket.SendAsync(bytes.AsMemory(from, to - from), type, part == parts - 1, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                // The server closed this connection (a mutated frame that is no UTF-8, say): a new one takes its place.
            }

            // The state also changes when the drain receives a close frame, so this notices a
            // closed connection even if every send succeeded.
            if (client.Socket.State != WebSocketState.Open)
            {
                await ReconnectAsync();
            }
        }

        private async Task ReconnectAsync()
        {
            // Abort makes the pending receive fail, which ends the drain. Awaiting it before
            // Dispose ensures that nothing still uses the old socket when the field is replaced.
            client.Socket.Abort();
            await reading;
            client.Socket.Dispose();
            generation++;
            client = await server.SignInAsync($"{name}-{generation}@example.org");
            reading = DrainAsync(client.Socket);
        }

        /// <summary>
        /// Replies must be taken off the socket, or they would pile up until the server closes the
        /// connection for not reading. Ends on a close frame or on the errors of a broken or
        /// aborted socket; any other exception surfaces where the task is awaited.
        /// </summary>
        private static async Task DrainAsync(WebSocket socket)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType != WebSocketMessageType.Close)
                {
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            client.Socket.Abort();
            await reading;
            client.Socket.Dispose();
        }
    }
}
