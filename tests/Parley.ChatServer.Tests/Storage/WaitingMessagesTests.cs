/*
 * Checks that messages claimed for delivery can be settled while others arrive. The test drives
 * the running server's message store directly, using signed-in clients only to obtain real account
 * ids.
 */
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Storage;

public sealed class WaitingMessagesTests
{
    [Theory]
    [InlineData(true, new[] { "later" })]
    [InlineData(false, new[] { "first", "later" })]
    public async Task Settle_ClaimOnItsWay_ForgetsOnlyTheMessagesThatWereSent(bool sent, string[] left)
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");
        var waiting = server.Host.State.Waiting;
        waiting.Add(ann.AccountUuid, bob.AccountUuid, "first", "0", "t1", ";");
        var claimed = waiting.Claim(ann.AccountUuid);
        waiting.Add(ann.AccountUuid, bob.AccountUuid, "later", "0", "t2", ";");

        // "first" is still claimed at this point, so only "later" may be handed out.
        var meanwhile = waiting.Claim(ann.AccountUuid);
        // An unsent claim gives its messages back, making "later" claimable again at the end.
        waiting.Settle(meanwhile, sent: false);
        waiting.Settle(claimed, sent);

        Assert.Equal(["later"], meanwhile.Select(m => m.Message));
        // When the first claim also failed, "first" comes back ahead of "later", although it was
        // returned last.
        Assert.Equal(left, waiting.Claim(ann.AccountUuid).Select(m => m.Message));
    }
}
