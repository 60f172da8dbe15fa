/*
 * Checks how the server treats single frames and whole connections, from bad input to shutdown.
 * Unusable frames are dropped without a reply, leaving the connection open, while invalid UTF-8 or
 * an oversized frame ends the connection that sent it. Tests of a failing connection use a second
 * client, whose next request shows that it was not affected. Since a dropped frame gives the
 * client nothing to wait for, several tests take the server's log as proof that it was handled.
 * The last tests cover stopping, plain HTTP and a port in use.
 */
using System.Net.WebSockets;
using System.Text;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Hosting;

public sealed class ConnectionTests
{
    [Theory]
    [InlineData("GET_OWN_DATA")]
    [InlineData("GET_USER_DATA▬x")]
    [InlineData("PHONE_CALLBACK▬1▬2")]
    [InlineData("SET_OWN_DATA▬a▬▬▬")]
    public async Task Command_BeforeSignIn_IsDropped(string frame)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        // SendAsync takes the fields separately, so the frame is split here to be put together
        // again.
        await client.SendAsync(frame.Split(ChatClient.Separator));

        await client.AssertNoReplyAsync();
        await server.WaitForLogAsync(line => line.Contains("before signing in", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are an empty frame, an unknown name, a known name in lower case, and known
    /// commands with too few fields.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NO_SUCH_COMMAND▬1")]
    [InlineData("get_own_data")]
    [InlineData("GET_USER▬ann@example.org▬secret1")]
    [InlineData("GET_USER_DATA")]
    [InlineData("SET_OWN_DATA▬Ann▬▬about")]
    public async Task MalformedFrame_IsDroppedAndTheConnectionGoesOn(string frame)
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");

        // Sent as raw bytes, so the frame reaches the server exactly as written, even when empty.
        await ann.SendBytesAsync(Encoding.UTF8.GetBytes(frame));

        await ann.AssertNoReplyAsync();
        Assert.Equal("GET_OWN_DATA", (await ann.RequestAsync("GET_OWN_DATA"))[0]);
    }

    /// <summary>
    /// Only a short name made like a command is quoted in the log. A client using the wrong
    /// separator puts its password into the command: in the second case everything before the final
    /// separator, 38 characters, counts as the name, so only its length may be logged.
    /// </summary>
    [Theory]
    [InlineData("NO_SUCH_COMMAND▬1", "an unknown command \"NO_SUCH_COMMAND\"")]
    [InlineData("GET_USER;ann@example.org;hunter22;;1.0▬", "an unknown command of 38 characters")]
    [InlineData("GET USER▬ann@example.org▬hunter22", "an unknown command of 8 characters")]
    [InlineData("GET_USER_AND_A_VERY_LONG_COMMAND_NAME", "an unknown command of 37 characters")]
    public async Task UnknownCommand_IsLoggedAsATokenOrItsLengthOnly(string frame, string logged)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        await client.SendBytesAsync(Encoding.UTF8.GetBytes(frame));

        var line = await server.WaitForLogAsync(l => l.Contains("unknown command", StringComparison.Ordinal));
        Assert.Contains(logged, line, StringComparison.Ordinal);
        // Searches every log line, not just the one found above, since the password must not
        // appear anywhere.
        Assert.DoesNotContain("hunter22", string.Join('\n', server.Host.LogLines), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Frame_Binary_IsDropped()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        // The same bytes sent as text get a HELLO reply, so the message type alone causes the
        // drop.
        await client.SendBytesAsync(Encoding.UTF8.GetBytes("HELLO▬"), WebSocketMessageType.Binary);

        await client.AssertNoReplyAsync();
        await server.WaitForLogAsync(line => line.Contains("binary message", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Frame_InvalidUtf8_FailsOnlyItsConnection()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");

        // 0xC3 opens a two-byte character, but 0x28 cannot continue one, so the bytes are not
        // valid UTF-8.
        await bob.SendBytesAsync([0x48, 0x45, 0xC3, 0x28, 0x4C, 0x4F]);

        // The WebSocket layer sends its 1007 close and drops the transport at once, so the close frame
        // can be overtaken by the reset: either way only Bob's connection ends.
        try
        {
            Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, await bob.ReceiveCloseAsync());
        }
        catch (WebSocketException)
        {
        }

        // This holds whichever way the close reached Bob, so it is the check that his connection
        // really ended.
        await server.WaitForLogAsync(line => line.EndsWith($"({bob.AccountUuid}) closed", StringComparison.Ordinal));
        Assert.Equal("ann", (await ann.RequestAsync("GET_OWN_DATA"))[1]);
    }

    [Fact]
    public async Task Frame_SplitOverFragments_IsOneFrame()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        var bytes = Encoding.UTF8.GetBytes("HELLO▬");

        // The separator's three bytes are cut between fragments.
        await client.Socket.SendAsync(bytes.AsMemory(0, 6), WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
        // The first fragment ends with one byte of the separator and this one brings the other
        // two. Decoding each fragment by itself would spoil the separator and the command would
        // not be recognised.
        await client.Socket.SendAsync(bytes.AsMemory(6), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

        Assert.Equal(["HELLO"], await client.ReceiveAsync());
    }

    [Fact]
    public async Task Frame_OverTheLimit_ClosesOnlyItsConnection()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxFrameBytes = 1000);
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");

        // The first field alone is over the limit of 1000 bytes, whatever the rest of the frame
        // adds.
        await bob.SendAsync("SET_OWN_DATA", new string('b', 1001), "", "", "");

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await bob.ReceiveCloseAsync());
        Assert.Equal("ann", (await ann.RequestAsync("GET_OWN_DATA"))[1]);
    }

    [Fact]
    public async Task Client_VanishingMidFrame_ChangesNothingForOthers()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        var bob = await server.SignInAsync("bob@example.org");

        await bob.Socket.SendAsync(Encoding.UTF8.GetBytes("SET_OWN_DATA▬Mallory▬"), WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
        // The message never gets its final fragment, so the server must discard what it has
        // received when the transport breaks.
        bob.Socket.Abort();
        await server.WaitForLogAsync(line => line.EndsWith($"({bob.AccountUuid}) closed", StringComparison.Ordinal));

        Assert.Equal("ann", (await ann.RequestAsync("GET_OWN_DATA"))[1]);
        await using var bobAgain = await server.SignInAsync("bob@example.org");
        // The account still has its first name, which shows that the unfinished change to
        // "Mallory" was not applied.
        Assert.Equal("bob", (await bobAgain.RequestAsync("GET_OWN_DATA"))[1]);
    }

    [Fact]
    public async Task Stop_WithOpenConnections_ClosesEachCleanly()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var stranger = await server.ConnectAsync();

        // Not awaited yet: both clients must first receive their close frames while the server is
        // stopping.
        var stopping = server.Host.StopAsync();

        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await ann.ReceiveCloseAsync());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await stranger.ReceiveCloseAsync());
        await stopping.WaitAsync(TimeSpan.FromSeconds(15));
        // Closed, unlike Aborted, means that the close handshake was completed in both directions.
        Assert.Equal(WebSocketState.Closed, ann.Socket.State);
    }

    [Fact]
    public async Task WebSocketPath_PlainHttpRequest_IsBadRequest()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Host.WebUrl };

        // A plain GET on the WebSocket path carries no upgrade request, so there is nothing to
        // accept.
        var response = await http.GetAsync("ws");

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Start_OnAPortInUse_FailsAndLeavesTheDataUsable()
    {
        await using var running = await TestServer.StartAsync();
        var directory = Directory.CreateTempSubdirectory("parley-chat-").FullName;

        // The new server gets the running one's address but its own directory, so only the port
        // can clash. ThrowsAny also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => TestServer.StartAsync(o => o.Urls = running.Host.WebUrl.ToString(), directory));

        // Starting again in the same directory and signing in shows that the failed start left
        // nothing there that blocks the database.
        await using var server = await TestServer.StartAsync(directory: directory);
        await using var ann = await server.SignInAsync("ann@example.org");
    }
}
