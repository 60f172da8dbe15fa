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
