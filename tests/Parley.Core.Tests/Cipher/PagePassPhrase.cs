using System.Security.Cryptography;
using System.Text;
using Parley.Core.Cipher;

namespace Parley.Core.Tests.Cipher;

/// <summary>The pass phrase the test apps are configured with, and the web host's encryption of a page under it.</summary>
public static class PagePassPhrase
{
    public const string Value = "k3y!Parley-Test#Phrase24";

    /// <summary>The page format the web host serves: IV (fixed here, so results repeat), then AES-256-CBC of the UTF-8 text, PKCS#7.</summary>
    public static byte[] Encrypt(string text, string passPhrase = Value) => Encrypt(Encoding.UTF8.GetBytes(text), passPhrase);

    public static byte[] Encrypt(byte[] plain, string passPhrase = Value)
    {
        using var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(passPhrase));
        byte[] iv = [.. Enumerable.Range(100, 16).Select(b => (byte)b)];
        return [.. iv, .. aes.EncryptCbc(plain, iv, PaddingMode.PKCS7)];
    }
}
