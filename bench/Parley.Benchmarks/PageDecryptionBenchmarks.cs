/*
 * Builds one ciphertext and gives it to both contenders: the app takes it in memory with the IV in
 * front, while openssl reads the bare ciphertext from a file and gets key and IV as hex arguments.
 * Setup runs for each text kind and proves the round trip before anything is timed. The openssl
 * figure includes starting its process.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Parley.Core.Cipher;

namespace Parley.Benchmarks;

/// <summary>
/// An encrypted page of 16 MiB, ASCII or Cyrillic, deciphered and decoded to text by the app, against
/// <c>openssl enc -d</c> deciphering the same ciphertext to /dev/null in the same run.
/// </summary>
[MemoryDiagnoser]
public class PageDecryptionBenchmarks
{
    private const string PassPhrase = "k3y!Parley-Bench#Phrase2";
    private const int PageBytes = 16 * 1024 * 1024;

    private Crypto crypto = null!;
    private byte[] page = [];
    private string cipherFile = "";
    private string keyHex = "";
    private string ivHex = "";

    [Params("ASCII", "Cyrillic")]
    public string Text { get; set; } = "ASCII";

    [GlobalSetup]
    public void Setup()
    {
        var line = Text == "ASCII" ? "<div class=\"row\">A contact list row with plain text</div>\n" : "<div>Привет, это строка страницы на русском языке</div>\n";
        // One repeat more than the division gives, then cut to size: 58-byte ASCII lines need
        // 289,263 repeats, 38 bytes too many. The 93-byte Cyrillic lines leave 16 bytes over, so
        // the cut splits a letter.
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(line, (PageBytes / Encoding.UTF8.GetByteCount(line)) + 1)))[..PageBytes];
        var key = SHA256.HashData(Encoding.UTF8.GetBytes(PassPhrase));
        var iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;
        // The plain text is a whole number of 16-byte blocks, so PKCS7 adds a full block:
        // 16,777,232 bytes.
        var cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        page = [.. iv, .. cipher];
        cipherFile = Path.GetTempFileName();
        File.WriteAllBytes(cipherFile, cipher);
        keyHex = Convert.ToHexString(key);
        ivHex = Convert.ToHexString(iv);
        crypto = new Crypto(PassPhrase);
        // Compared with the decoded bytes, not the source lines, because the cut may have split
        // the last character.
        if (crypto.DecryptLight(page) != Encoding.UTF8.GetString(plain))
        {
            throw new InvalidOperationException("The page did not decrypt to its text");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(cipherFile);

    [Benchmark(Baseline = true)]
    public int OpenSslEncD()
    {
        using var openssl = Process.Start(new ProcessStartInfo("openssl")
        {
            ArgumentList = { "enc", "-d", "-aes-256-cbc", "-K", keyHex, "-iv", ivHex, "-in", cipherFile, "-out", "/dev/null" },
            UseShellExecute = false,
        })!;
        openssl.WaitForExit();
        return openssl.ExitCode == 0 ? 0 : throw new InvalidOperationException("openssl failed");
    }

    [Benchmark]
    public int DecryptLight() => crypto.DecryptLight(page).Length;
}
