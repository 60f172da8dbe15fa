using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;

namespace Parley.Core.Cipher;

/// <summary>
/// Decrypts the page that the web host serves encrypted: a 16-byte IV followed by AES-256-CBC
/// ciphertext with PKCS#7 padding, keyed by the SHA-256 digest of a shared pass phrase. A large
/// page is deciphered and decoded in chunks on several threads: each CBC block needs only its own
/// ciphertext and the block before it. Each app has its own, with its own pass phrase; any thread.
/// </summary>
/// <param name="passPhrase">The pass phrase the page was encrypted with: a deployment setting with no built-in value.</param>
public sealed class Crypto(string passPhrase)
{
    private const int IvLength = 16;
    private const int BlockLength = 16;

    /// <summary>Below this a chunk's thread costs more than it saves.</summary>
    private const int MinimumChunk = 256 * 1024;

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
            var parts = Math.Min(Environment.ProcessorCount, (data.Length - IvLength) / MinimumChunk);
            if (parts < 2)
            {
                using var aes = Aes.Create();
                aes.Key = key;
                return Encoding.UTF8.GetString(aes.DecryptCbc(data.AsSpan(IvLength), data.AsSpan(0, IvLength), PaddingMode.PKCS7));
            }

            var plain = new byte[data.Length - IvLength];
            return Utf8Chunks.Decode(plain, DecryptInChunks(data, key, plain, parts));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// Deciphers <paramref name="data"/> into <paramref name="plain"/> in whole-block chunks side by
    /// side; a chunk's IV is the ciphertext block before it. Only the last chunk carries the padding.
    /// Returns the plaintext's length.
    /// </summary>
    private static int DecryptInChunks(byte[] data, byte[] key, byte[] plain, int parts)
    {
        var length = plain.Length;
        if (length % BlockLength != 0)
        {
            throw new CryptographicException("The encrypted page is not made of whole blocks.");
        }

        var chunk = (length / BlockLength + parts - 1) / parts * BlockLength;
        var chunks = (length + chunk - 1) / chunk;
        var lastLength = 0;
        try
        {
            Parallel.For(0, chunks, part =>
            {
                var start = part * chunk;
                var size = Math.Min(chunk, length - start);
                using var aes = Aes.Create();
                aes.Key = key;
                // The IV sits just before the ciphertext, so chunk i's IV is data[start, start + 16).
                var iv = data.AsSpan(start, BlockLength);
                var last = start + size == length;
                var written = aes.DecryptCbc(data.AsSpan(IvLength + start, size), iv, plain.AsSpan(start), last ? PaddingMode.PKCS7 : PaddingMode.None);
                if (last)
                {
                    lastLength = start + written;
                }
            });
        }
        catch (AggregateException error)
        {
            ExceptionDispatchInfo.Throw(error.InnerExceptions[0]);
        }

        return lastLength;
    }
}
