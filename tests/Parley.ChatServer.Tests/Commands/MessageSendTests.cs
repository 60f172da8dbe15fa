/*
 * Follows a chat message from MESSAGE_SEND to the recipient's MESSAGE_GET, to the sender's own
 * copy, or to the store read by GET_LOST_MESSAGE when the recipient is away. It also covers
 * refused messages, deletion of a conversation's media files and the demo bot's answers. Most
 * tests use the Ann and Bob clients of TwoUsersTest, while the bot conversation starts its own
 * server with demo data. Where Bob must be offline, a test disposes his client and waits for the
 * server's log before it sends.
 */
using System.Globalization;
using System.Text;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Commands;

public sealed class MessageSendTests : TwoUsersTest
{
    private static readonly string HiThere = Base64("Hi; there");

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string Text(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    /// <summary>
    /// Sends a type 0 message with a client time far in the past, so a test can tell whether the
    /// server passes that time on or stamps its own.
    /// </summary>
    private Task SendText(ChatClient from, string to, string data) =>
        from.SendAsync("MESSAGE_SEND", to, data, "0", "01/01/1999 00:00:00", "0", "EN", ";");

    [Fact]
    public async Task MessageSend_BothSignedIn_RecipientGetsItAndSenderItsOwnCopyWithServerTime()
    {
        await Ann.RequestAsync("SET_OWN_DATA", "Ann A", "", "", "ann");
        // The stamp is compared with local time. A minute on each side leaves room for precision
        // lost when the time is written as text.
        var before = DateTime.Now.AddMinutes(-1);

        await SendText(Ann, Bob.AccountUuid, HiThere);

        var received = await Bob.ReceiveAsync("MESSAGE_GET");
        var copy = await Ann.ReceiveAsync("MESSAGE_GET");
        // The time is taken from Bob's frame and then expected in Ann's copy too, so both must
        // carry the same stamp.
        var time = received[5];
        Assert.Equal(["MESSAGE_GET", Ann.AccountUuid, HiThere, "Ann A", "0", time, Ann.AccountUuid, ";"], received);
        // In the sender's copy the second field is the other party and the name is "server", while
        // the seventh field is still Ann. In Bob's frame both uuid fields are Ann.
        Assert.Equal(["MESSAGE_GET", Bob.AccountUuid, HiThere, "server", "0", time, Ann.AccountUuid, ";"], copy);
        var stamped = DateTime.Parse(time, CultureInfo.InvariantCulture);
        Assert.InRange(stamped, before, DateTime.Now.AddMinutes(1));
        // A message delivered live must not be stored as well, or Bob would get it twice.
        Assert.Equal(["GET_LOST_MESSAGE", "<dat></dat>"], await Bob.RequestAsync("GET_LOST_MESSAGE"));
    }

    [Fact]
    public async Task MessageSend_RecipientSignedOut_WaitsForNextSignIn()
    {
        await Bob.DisposeAsync();
        // Disposing the client does not mean the server has noticed yet. Without this wait Bob
        // could still count as signed in, and the message would not be stored for him.
        await Server.WaitForLogAsync(line => line.Contains($"({Bob.AccountUuid}) closed", StringComparison.Ordinal));

        await SendText(Ann, Bob.AccountUuid, HiThere);
        // Ann's copy shows that the server has handled the send. Without this wait Bob's new
        // sign-in could overtake the message, and he would receive it live.
        await Ann.ReceiveAsync("MESSAGE_GET");

        await using var bob = await Server.SignInAsync("bob@example.org");
        var lost = Xml.Records((await bob.RequestAsync("GET_LOST_MESSAGE"))[1]);
        var record = Assert.Single(lost);
        Assert.Equal([Ann.AccountUuid, HiThere, "0", ";"], Xml.Values(record, ["owner", "message", "type", "size"]));
    }

    [Theory]
    [InlineData("unknown", "0")]
    [InlineData("self", "0")]
    [InlineData("bob", "9")]
    public async Task MessageSend_BadRecipientOrType_IsDroppedAndLogged(string to, string type)
    {
        // Uuids exist only at run time, so the rows carry short names that are mapped here. The
        // rows cover a recipient with no account, the sender as recipient, and a valid recipient
        // with type 9, which is refused.
        var recipient = to switch { "self" => Ann.AccountUuid, "bob" => Bob.AccountUuid, _ => "no-such-uuid" };

        await Ann.SendAsync("MESSAGE_SEND", recipient, HiThere, type, "t", "0", "EN", ";");

        await Ann.AssertNoReplyAsync();
        await Bob.AssertNoReplyAsync();
        await Server.WaitForLogAsync(line => line.Contains("dropped", StringComparison.Ordinal) && line.Contains("message", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MessageSend_TextOverTheBound_IsDroppedAndNotStored()
    {
        await Bob.DisposeAsync();
        await Server.WaitForLogAsync(line => line.Contains($"({Bob.AccountUuid}) closed", StringComparison.Ordinal));
        var limit = Server.Options.MaxMessageTextLength;

        // Four more characters make one more base64 group, so both texts have the same remainder
        // modulo four and differ only in length. The text of exactly the limit must pass.
        await SendText(Ann, Bob.AccountUuid, new string('A', limit + 4));
        await SendText(Ann, Bob.AccountUuid, new string('A', limit));

        // The oversized message was sent first, so the first copy having the limit's length shows
        // that no copy of the oversized one came back.
        Assert.Equal(limit, (await Ann.ReceiveAsync("MESSAGE_GET"))[2].Length);
        await Server.WaitForLogAsync(line => line.Contains("over the bound; dropped", StringComparison.Ordinal));
        await using var bob = await Server.SignInAsync("bob@example.org");
        Assert.Single(Xml.Records((await bob.RequestAsync("GET_LOST_MESSAGE"))[1]));
    }

    [Fact]
    public async Task ClearMessages_DeletesListedFilesOfThisConversationOnly()
    {
        var (ann, bob) = (Ann.AccountUuid, Bob.AccountUuid);
        // A conversation's folder joins both uuids in ordinal order, so it is the same whichever
        // side asks: "a1" and "b2" give "a1_b2" for both users.
        var pair = string.CompareOrdinal(ann, bob) < 0 ? $"{ann}_{bob}" : $"{bob}_{ann}";
        var mine = Media($"chat/{pair}/a.jpg");
        var kept = Media($"chat/{pair}/kept.jpg");
        var other = Media($"chat/{ann}_zz/b.jpg");
        var outside = Media("secret.txt");

        // Paths are separated by semicolons and may use either slash. Only the first is a file of
        // this conversation. The second lies in another folder, and the third starts in the right
        // folder but climbs two levels, from chat/pair back to the media root, where secret.txt
        // lies.
        var reply = await Ann.RequestAsync("CLEAR_MESSAGES_RES", bob, $"media\\chat\\{pair}\\a.jpg;media/chat/{ann}_zz/b.jpg;media/chat/{pair}/../../secret.txt;");

        // The answer is the same although two paths were refused. Each refusal shows only as a log
        // line, and the empty entry after the last semicolon adds none, hence the count of two
        // below.
        Assert.Equal(["CLEAR_MESSAGES_RES", bob], reply);
        Assert.False(File.Exists(mine));
        Assert.True(File.Exists(kept) && File.Exists(other) && File.Exists(outside));
        Assert.Equal(2, Server.Host.LogLines.Count(line => line.Contains("no file of that conversation", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ClearMessages_EmptyList_OnlyAnswers()
    {
        Assert.Equal(["CLEAR_MESSAGES_RES", Bob.AccountUuid], await Ann.RequestAsync("CLEAR_MESSAGES_RES", Bob.AccountUuid, ""));
    }

    /// <summary>
    /// Creates a small file under the server's media directory, with the folders it needs, and
    /// returns its full path for the later existence checks.
    /// </summary>
    private string Media(string relative)
    {
        var path = Path.Combine(Server.MediaDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }

    [Theory]
    [InlineData("SGk=", "You wrote: Hi", true)]
    [InlineData("aGVscA==", DemoBot.Greeting, true)]
    [InlineData("not base64!", "You wrote: not base64!", false)]
    public void DemoBotReply_AnswersInTheSameEncoding(string data, string expected, bool base64)
    {
        // The bot answers in the form it was asked in: valid base64 gets a base64 reply, while
        // text that does not decode is quoted back as plain text. The last row therefore compares
        // the reply without decoding it.
        var reply = DemoBot.Reply(data);

        Assert.Equal(expected, base64 ? Text(reply) : reply);
    }
}

public sealed class DemoBotConversationTests
{
    [Fact]
    public async Task MessageSend_ToTheDemoBot_GetsAnAnswer()
    {
        await using var server = await TestServer.StartAsync(o => o.SeedDemo = true);
        await using var ann = await server.SignInAsync("ann@example.org");
        // With demo data on, a new account has exactly one friend, the bot. Single fails if there
        // are none or more.
        var bot = Xml.Records((await ann.RequestAsync("GET_FRIENDS"))[1]).Single()["uuid"];

        await ann.SendAsync("MESSAGE_SEND", bot, Convert.ToBase64String(Encoding.UTF8.GetBytes("ping ✓")), "0", "t", "1", "EN", ";");

        // The order matters: Ann's own copy comes before the bot's answer. Both have the bot in
        // the second field, so the name field tells them apart.
        var copy = await ann.ReceiveAsync("MESSAGE_GET");
        var answer = await ann.ReceiveAsync("MESSAGE_GET");
        Assert.Equal([bot, "server"], new[] { copy[1], copy[3] });
        Assert.Equal([bot, DemoSeed.BotName, "0", bot, ";"], new[] { answer[1], answer[3], answer[4], answer[6], answer[7] });
        // The check mark is outside ASCII, so this also shows that the text survives the UTF-8 and
        // base64 round trip.
        Assert.Equal("You wrote: ping ✓", Encoding.UTF8.GetString(Convert.FromBase64String(answer[2])));
        Assert.Equal(["GET_LOST_MESSAGE", "<dat></dat>"], await ann.RequestAsync("GET_LOST_MESSAGE"));
    }
}
