using System.Security.Cryptography;
using System.Text;

namespace Parley.Core.Cipher;

/// <summary>
/// Decrypts the page that the web host serves encrypted: a 16-byte IV followed by AES-256-CBC
/// ciphertext with PKCS#7 padding, keyed by the SHA-256 digest of a shared pass phrase.
/// Each app has its own, with its own pass phrase; any thread.
/// </summary>
/// <param name="passPhrase">The pass phrase the page was encrypted with: a deployment setting with no built-in value.</param>
public sealed class Crypto(string passPhrase)
{
    private const int IvLength = 16;

    public string USER_SECURITY_PASSWORD { get; } = passPhrase;

    /// <summary>Returns the page's text; invalid UTF-8 becomes U+FFFD, a byte-order mark stays.</summary>
    /// <exception cref="InvalidOperationException">No pass phrase is configured.</exception>
    /// <exception cref="CryptographicException">The data is too short, not whole blocks, or wrongly padded.</exception>
    public string DecryptLight(byte[] data)
    {
        if (USER_SECURITY_PASSWORD.Length == 0)
        {
            throw new InvalidOperationException("The page pass phrase is not configured.");
        }

        if (data.Length < IvLength)
        {
            throw new CryptographicException($"The encrypted page is shorter than its {IvLength}-byte IV.");
        }

        var key = SHA256.HashData(Encoding.UTF8.GetBytes(USER_SECURITY_PASSWORD));
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(data.AsSpan(IvLength), data.AsSpan(0, IvLength), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }
}
