/*
 * Checks that a message fed in parts of any size decodes to the same text, and that the bytes it
 * holds are charged to its MessageBudget until Clear gives them back.
 */
using System.Text;
using Parley.ChatServer.Connections;

namespace Parley.ChatServer.Tests.Connections;

public sealed class IncomingMessageTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(65_535)]
    [InlineData(100_000)]
    public void Text_PartsOfAnyLength_DecodeCharactersCutBetweenSegments(int partLength)
    {
        // One repeat is 2 + 1 + 4 + 3 = 10 bytes, 300,000 in all, so parts of 4096 bytes end
        // inside characters.
        var text = string.Concat(Enumerable.Repeat("Жx😀▬", 30_000));
        var bytes = Encoding.UTF8.GetBytes(text);
        var budget = new MessageBudget(long.MaxValue);
        var message = new IncomingMessage(budget);

        for (var at = 0; at < bytes.Length; at += partLength)
        {
            Assert.True(message.TryAppend(bytes.AsSpan(at, Math.Min(partLength, bytes.Length - at))));
        }

        Assert.Equal(text, message.Text());
        Assert.InRange(budget.Held, bytes.Length, bytes.Length + 64 * 1024);
        message.Clear();
        Assert.Equal(0, budget.Held);
    }

    [Fact]
    public void TryAppend_PastTheBudget_FailsAndTakesNoMore()
    {
        var budget = new MessageBudget(128 * 1024);
        var message = new IncomingMessage(budget);

        Assert.True(message.TryAppend(new byte[100_000]));
        // The budget is 131,072 bytes, so 200,000 cannot fit; the failed append still leaves all
        // of it held.
        Assert.False(message.TryAppend(new byte[100_000]));

        Assert.Equal(128 * 1024, budget.Held);
        message.Clear();
        Assert.Equal(0, budget.Held);
    }
}
