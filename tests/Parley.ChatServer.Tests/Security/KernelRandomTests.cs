using Parley.ChatServer.Security;

namespace Parley.ChatServer.Tests.Security;

public sealed class KernelRandomTests
{
    // A thousand draws a letter: a letter favoured by taking bytes modulo the size (94, 200) lands far outside the range.
    [Theory]
    [InlineData(1)]
    [InlineData(36)]
    [InlineData(94)]
    [InlineData(200)]
    public void GetString_EveryLetterOfTheAlphabetAsLikely(int size)
    {
        var alphabet = new string([.. Enumerable.Range('!', size).Select(letter => (char)letter)]);

        var counts = KernelRandom.GetString(alphabet, size * 1000).CountBy(letter => letter).ToDictionary();

        Assert.Equal(alphabet.Order(), counts.Keys.Order());
        Assert.All(counts.Values, count => Assert.InRange(count, 800, 1200));
    }
}
