using System.Globalization;
using System.Security.Cryptography;
using Parley.ChatServer.Security;

namespace Parley.ChatServer.Storage;

internal enum CodeCheck
{
    Accepted,
    Rejected,
}

/// <summary>
/// One-time registration codes, one per e-mail address. A code is dropped once used, and after
/// <see cref="MaxFailures"/> wrong tries, so it cannot be guessed by trying them all. Thread-safe.
/// </summary>
internal sealed class RegistrationCodes(Database database, TimeProvider clock)
{
    public const int MaxFailures = 5;

    /// <summary>A fresh six-digit code for <paramref name="email"/>, replacing any earlier one.</summary>
    public string Issue(string email)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        using var connection = database.Open();
        connection.Run(
            """
            INSERT INTO registration_codes (email, code, failures, created_at) VALUES ($email, $code, 0, $now)
            ON CONFLICT (email) DO UPDATE SET code = excluded.code, failures = 0, created_at = excluded.created_at;
            """,
            ("$email", email),
            ("$code", code),
            ("$now", clock.NowText()));
        return code;
    }

    /// <summary>Checks <paramref name="code"/>; an accepted code is used up.</summary>
    public CodeCheck Redeem(string email, string code)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var expected = connection.Scalar("SELECT code FROM registration_codes WHERE email = $email;", ("$email", email)) as string;
            if (expected is not null && ConstantTime.Equal(code, expected))
            {
                connection.Run("DELETE FROM registration_codes WHERE email = $email;", ("$email", email));
                return CodeCheck.Accepted;
            }

            connection.Run("UPDATE registration_codes SET failures = failures + 1 WHERE email = $email;", ("$email", email));
            connection.Run("DELETE FROM registration_codes WHERE email = $email AND failures >= $max;", ("$email", email), ("$max", MaxFailures));
            return CodeCheck.Rejected;
        });
    }
}
