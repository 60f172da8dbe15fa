/*
 * Round-trips pages through `Crypto.DecryptLight`, with the encrypted input built by
 * `PagePassPhrase.Encrypt` as a 16-byte IV followed by AES-CBC blocks. Short and multi-megabyte
 * pages must come back as the same string. Data under another key or with an impossible length
 * must end in a `CryptographicException`, and an empty pass phrase in an
 * `InvalidOperationException`.
 */
using System.Security.Cryptography;
using Parley.Core.Cipher;

namespace Parley.Core.Tests.Cipher;

public class CryptoTests
{
    /// <summary>
    /// The second page starts with a byte order mark, which must come back as a character of the
    /// text and not be dropped by the decoder.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Привет 😀</body></html>")]
    [InlineData("\uFEFF<html></html>")]
    [InlineData("")]
    public void DecryptLight_PageUnderSamePassPhrase_GivesItsText(string page)
    {
        Assert.Equal(page, Crypto().DecryptLight(PagePassPhrase.Encrypt(page)));
    }

    [Theory]
    [InlineData("<p>plain ASCII text of a page</p>\n")]
    [InlineData("Привет, как дела? Всё хорошо 😀\n")]
    public void DecryptLight_LargePage_GivesItsTextByteForByte(string line)
    {
        // Several megabytes, so that it is deciphered and decoded in chunks; an odd length ends in a partial block.
        var page = string.Concat(Enumerable.Repeat(line, 3 * 1024 * 1024 / line.Length)) + "end";

        Assert.Equal(page, Crypto().DecryptLight(PagePassPhrase.Encrypt(page)));
    }

    [Fact]
    public void DecryptLight_LargePageUnderOtherPassPhrase_Throws()
    {
        // A wrong key shows in the padding of the last block, which noise can pass by chance;
        // fixed text, IV and phrases give the same outcome on each run.
        var data = PagePassPhrase.Encrypt(new string('x', 4 * 1024 * 1024));

        Assert.ThrowsAny<CryptographicException>(() => new Crypto("another pass phrase here").DecryptLight(data));
    }

    [Fact]
    public void DecryptLight_LargeDataNotWholeBlocks_Throws() =>
        Assert.ThrowsAny<CryptographicException>(() => Crypto().DecryptLight(new byte[16 + (4 * 1024 * 1024) + 5]));

    [Fact]
    public void DecryptLight_OnlyPaddingBlock_GivesEmptyText()
    {
        var data = PagePassPhrase.Encrypt("");

        // 16 bytes of IV plus 16 of padding: PKCS#7 adds a whole block even when there is no text.
        Assert.Equal(32, data.Length);
        Assert.Equal("", Crypto().DecryptLight(data));
    }

    [Fact]
    public void DecryptLight_InvalidUtf8_BecomesReplacementCharacter()
    {
        Assert.Equal("a\uFFFDb", Crypto().DecryptLight(PagePassPhrase.Encrypt([(byte)'a', 0xFF, (byte)'b'])));
    }

    /// <summary>
    /// 10 bytes are less than an IV, 36 leave 20 bytes that are not whole blocks, and 16 are an IV
    /// without the padding block that even empty text has.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(16 + 20)]
    [InlineData(16)]
    public void DecryptLight_BrokenLength_Throws(int length)
    {
        Assert.ThrowsAny<CryptographicException>(() => Crypto().DecryptLight(new byte[length]));
    }

    [Fact]
    public void DecryptLight_OtherPassPhrase_Throws()
    {
        var data = PagePassPhrase.Encrypt("<html>page</html>");

        Assert.ThrowsAny<CryptographicException>(() => new Crypto("another pass phrase here").DecryptLight(data));
    }

    [Fact]
    public void DecryptLight_NoPassPhraseConfigured_Throws() =>
        Assert.Throws<InvalidOperationException>(() => new Crypto("").DecryptLight(PagePassPhrase.Encrypt("page")));

    [Fact]
    public void DecryptLight_TwoInstances_EachKeepsItsOwnPassPhrase()
    {
        // Both instances exist before either deciphers, so a key kept in static state would fail
        // the first assertion.
        var first = new Crypto(PagePassPhrase.Value);
        var second = new Crypto("another pass phrase here");

        Assert.Equal("one", first.DecryptLight(PagePassPhrase.Encrypt("one")));
        Assert.Equal("two", second.DecryptLight(PagePassPhrase.Encrypt("two", "another pass phrase here")));
    }

    private static Crypto Crypto() => new(PagePassPhrase.Value);
}
