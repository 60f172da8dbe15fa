using System.Security.Cryptography;
using System.Text;

namespace Parley.ChatServer.Web;

/// <summary>
/// Enciphers the page for clients that load it encrypted. Layout: a random 16-byte IV, then the
/// AES-256-CBC ciphertext (PKCS#7 padding) of the page's bytes; the key is the SHA-256 digest of the
/// pass phrase's UTF-8 bytes.
/// </summary>
internal static class PageCipher
{
    public static byte[] Encrypt(ReadOnlySpan<byte> page, string passPhrase)
    {
        using var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(passPhrase));
        var iv = RandomNumberGenerator.GetBytes(16);
        var ciphertext = aes.EncryptCbc(page, iv, PaddingMode.PKCS7);
        return [.. iv, .. ciphertext];
    }
}
