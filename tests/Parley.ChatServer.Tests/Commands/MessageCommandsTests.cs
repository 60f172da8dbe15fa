/*
 * Exercises how GET_LOST_MESSAGE hands over stored messages, once through signed-in clients of a
 * test server and once by calling the command handler on a connection whose stream fails on write.
 * Both tests fill server.Host.State.Waiting directly and then read it back as a client. Together
 * they pin two rules: a message is handed over once, and it stays stored when the reply could not
 * be written.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using Parley.ChatServer.Commands;
using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Commands;

public sealed class MessageCommandsTests
{
    [Fact]
    public async Task GetLostMessage_WaitingMessages_AreSentOnceInOrder()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");
        // Each record repeats the sender's name and login from the account, so Bob sets both
        // first. The angle brackets show that markup characters survive the XML reply.
        await bob.RequestAsync("SET_OWN_DATA", "Bob <B>", "", "", "bob");
        var waiting = server.Host.State.Waiting;
        // Add takes the recipient first and the sender second, which is why Bob comes back as
        // owner in Ann's records. The third message goes the other way and must not show up for
        // Ann.
        waiting.Add(ann.AccountUuid, bob.AccountUuid, "hi & <welcome>", "0", "22 декабря 26 19:01", ";");
        waiting.Add(ann.AccountUuid, bob.AccountUuid, "media\\x\\photo.jpg", "1", "22 декабря 26 19:02", "300;199");
        waiting.Add(bob.AccountUuid, ann.AccountUuid, "not for ann", "0", "t", ";");

        var reply = await ann.RequestAsync("GET_LOST_MESSAGE");

        string[] fields = ["owner", "message", "type", "time", "size", "owner_name", "login"];
        Assert.Equal(
            [
                [bob.AccountUuid, "hi & <welcome>", "0", "22 декабря 26 19:01", ";", "Bob <B>", "bob"],
                [bob.AccountUuid, "media\\x\\photo.jpg", "1", "22 декабря 26 19:02", "300;199", "Bob <B>", "bob"],
            ],
            Xml.Records(reply[1]).Select(r => Xml.Values(r, fields)));
        // The first request used Ann's messages up, so a repeat gets an empty list. Bob's own
        // message is untouched by Ann's requests.
        Assert.Equal(["GET_LOST_MESSAGE", "<dat></dat>"], await ann.RequestAsync("GET_LOST_MESSAGE"));
        Assert.Single(Xml.Records((await bob.RequestAsync("GET_LOST_MESSAGE"))[1]));
    }

    [Fact]
    public async Task GetLostMessage_ConnectionDropsBeforeTheReplyGoesOut_MessagesWaitOn()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");
        var waiting = server.Host.State.Waiting;
        waiting.Add(ann.AccountUuid, bob.AccountUuid, "still here", "0", "t", ";");
        var gone = WebSocket.CreateFromStream(new GoneStream(), new WebSocketCreationOptions { IsServer = true });
        // No sign-in happens on this connection, so AccountUuid is set by hand to make the handler
        // look up Ann's messages.
        var dropping = new ClientConnection(gone, new ServerLog(NullLogger.Instance), new ChatServerOptions(), new MessageBudget(1024)) { AccountUuid = ann.AccountUuid };

        var state = server.Host.State;
        // The handler is called directly, before RunAsync, so its reply can only meet the failing
        // stream. RunAsync is awaited to its end before Ann asks again, and the ten seconds turn a
        // hang into a failed test.
        new MessageCommands(waiting, state.Accounts, state.Connections, state.Media, TimeProvider.System, System.Globalization.CultureInfo.InvariantCulture, new TextLimits(server.Options), state.Log).GetLostMessage(dropping, Frame.Parse("GET_LOST_MESSAGE"));
        await dropping.RunAsync((_, _) => ValueTask.CompletedTask).WaitAsync(TimeSpan.FromSeconds(10));

        var reply = await ann.RequestAsync("GET_LOST_MESSAGE");
        Assert.Equal(["still here"], Xml.Records(reply[1]).Select(r => r["message"]));
    }

    // A peer that has gone: reads end at once, writes fail.
    private sealed class GoneStream : MemoryStream
    {
        /// <summary>
        /// Synchronous and asynchronous writes are both overridden, because the MemoryStream
        /// versions would accept the bytes and the reply would count as sent. The asynchronous ones
        /// return a failed task instead of throwing at the call.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw Gone();

        public override void Write(ReadOnlySpan<byte> buffer) => throw Gone();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.FromException(Gone());

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromException(Gone());

        private static IOException Gone() => new("the peer has gone");
    }
}
