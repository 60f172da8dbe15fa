using System.Security.Cryptography;
using Parley.Core.Cipher;

namespace Parley.Core.Tests.Cipher;

[Collection(PagePassPhrase.Name)]
public class CryptoTests
{
    [Theory]
    [InlineData("<html><body>Привет 😀</body></html>")]
    [InlineData("\uFEFF<html></html>")]
    [InlineData("")]
    public void DecryptLight_PageUnderSamePassPhrase_GivesItsText(string page)
    {
        PagePassPhrase.Use();

        Assert.Equal(page, Crypto.DecryptLight(PagePassPhrase.Encrypt(page)));
    }

    [Theory]
    [InlineData("<p>plain ASCII text of a page</p>\n")]
    [InlineData("Привет, как дела? Всё хорошо 😀\n")]
    public void DecryptLight_LargePage_GivesItsTextByteForByte(string line)
    {
        PagePassPhrase.Use();
        // Several megabytes, so that it is deciphered and decoded in chunks; an odd length ends in a partial block.
        var page = string.Concat(Enumerable.Repeat(line, 3 * 1024 * 1024 / line.Length)) + "end";

        Assert.Equal(page, Crypto.DecryptLight(PagePassPhrase.Encrypt(page)));
    }

    [Fact]
    public void DecryptLight_LargePageUnderOtherPassPhrase_Throws()
    {
        var data = PagePassPhrase.Encrypt(new string('x', 4 * 1024 * 1024));
        PagePassPhrase.Use("another pass phrase here");

        Assert.ThrowsAny<CryptographicException>(() => Crypto.DecryptLight(data));
    }

    [Fact]
    public void DecryptLight_LargeDataNotWholeBlocks_Throws()
    {
        PagePassPhrase.Use();

        Assert.ThrowsAny<CryptographicException>(() => Crypto.DecryptLight(new byte[16 + (4 * 1024 * 1024) + 5]));
    }

    [Fact]
    public void DecryptLight_OnlyPaddingBlock_GivesEmptyText()
    {
        PagePassPhrase.Use();
        var data = PagePassPhrase.Encrypt("");

        Assert.Equal(32, data.Length);
        Assert.Equal("", Crypto.DecryptLight(data));
    }

    [Fact]
    public void DecryptLight_InvalidUtf8_BecomesReplacementCharacter()
    {
        PagePassPhrase.Use();

        Assert.Equal("a\uFFFDb", Crypto.DecryptLight(PagePassPhrase.Encrypt([(byte)'a', 0xFF, (byte)'b'])));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(16 + 20)]
    [InlineData(16)]
    public void DecryptLight_BrokenLength_Throws(int length)
    {
        PagePassPhrase.Use();

        Assert.ThrowsAny<CryptographicException>(() => Crypto.DecryptLight(new byte[length]));
    }

    [Fact]
    public void DecryptLight_OtherPassPhrase_Throws()
    {
        var data = PagePassPhrase.Encrypt("<html>page</html>");
        PagePassPhrase.Use("another pass phrase here");

        Assert.ThrowsAny<CryptographicException>(() => Crypto.DecryptLight(data));
    }

    [Fact]
    public void DecryptLight_NoPassPhraseConfigured_Throws()
    {
        PagePassPhrase.Use("");

        Assert.Throws<InvalidOperationException>(() => Crypto.DecryptLight(PagePassPhrase.Encrypt("page")));
    }
}
