/*
 * Checks that a password hash verifies against its own password alone, differs on each call, and
 * that stored text of another form is turned down without an exception.
 */
using Parley.ChatServer.Security;

namespace Parley.ChatServer.Tests.Security;

public sealed class PasswordHasherTests
{
    [Fact]
    public void Verify_HashOfThePassword_MatchesOnlyThatPassword()
    {
        var stored = PasswordHasher.Hash("secret1");

        Assert.True(PasswordHasher.Verify("secret1", stored));
        Assert.False(PasswordHasher.Verify("secret2", stored));
        Assert.False(PasswordHasher.Verify("", stored));
    }

    [Fact]
    public void Hash_SamePassword_IsSaltedDifferently()
    {
        var first = PasswordHasher.Hash("secret1");
        var second = PasswordHasher.Hash("secret1");

        Assert.NotEqual(first, second);
        // The stored text begins with the algorithm and the iteration count; changing either
        // alters what new accounts store.
        Assert.StartsWith("pbkdf2-sha256$100000$", first, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second case stores the password itself, which must not pass as a plain comparison; the
    /// last has the right scheme name but an iteration count of zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("secret1")]
    [InlineData("md5$1$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    public void Verify_StoredValueOfAnotherForm_MatchesNothing(string stored)
    {
        Assert.False(PasswordHasher.Verify("secret1", stored));
    }
}
