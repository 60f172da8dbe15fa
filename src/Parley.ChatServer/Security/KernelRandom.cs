using System.Security.Cryptography;

namespace Parley.ChatServer.Security;

/// <summary>
/// Random text for the server's own secrets. On Linux it is read straight from the kernel's generator:
/// the runtime's generator there is OpenSSL's, and a first start would load OpenSSL (some 3.5 MiB
/// resident) for two short strings alone. Elsewhere it is the runtime's generator.
/// </summary>
internal static class KernelRandom
{
    private const string Device = "/dev/urandom";

    /// <summary><paramref name="length"/> letters of <paramref name="alphabet"/> (at most 256), each equally likely.</summary>
    public static string GetString(string alphabet, int length)
    {
        if (!OperatingSystem.IsLinux())
        {
            return RandomNumberGenerator.GetString(alphabet, length);
        }

        // A byte at or above the last whole multiple of the alphabet's size is drawn again: taken modulo,
        // it would favour the first letters.
        var limit = 256 - (256 % alphabet.Length);
        var text = new char[length];
        using var source = File.OpenRead(Device);
        for (var filled = 0; filled < length;)
        {
            var value = source.ReadByte();
            if (value < 0)
            {
                throw new EndOfStreamException($"{Device} ended");
            }

            if (value < limit)
            {
                text[filled++] = alphabet[value % alphabet.Length];
            }
        }

        return new string(text);
    }
}
