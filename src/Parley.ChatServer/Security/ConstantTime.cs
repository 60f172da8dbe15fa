using System.Security.Cryptography;
using System.Text;

namespace Parley.ChatServer.Security;

internal static class ConstantTime
{
    /// <summary>Compares two secrets without revealing through timing how much of them matched.</summary>
    public static bool Equal(string? actual, string expected) =>
        actual is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(actual), Encoding.UTF8.GetBytes(expected));
}
