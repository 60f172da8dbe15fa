using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Parley.ChatServer.Security;

namespace Parley.ChatServer.Storage;

internal enum CodeCheck
{
    Accepted,
    Rejected,
}

/// <summary>A registration code and whether it is to be sent (written to the log) now.</summary>
internal sealed record IssuedCode(string Code, bool Send);

/// <summary>
/// One-time registration codes, one per e-mail address. A code stays valid for a set time and is
/// dropped once used or after <see cref="MaxFailures"/> wrong tries, so it cannot be guessed by trying
/// them all. Asking again while it is valid gives the same code, so nobody can replace a code that was
/// handed to someone else; it is sent again at most once per resend interval. Thread-safe.
/// </summary>
internal sealed class RegistrationCodes(Database database, TimeProvider clock, TimeSpan lifetime, TimeSpan resendInterval)
{
    public const int MaxFailures = 5;
    private const int RememberedSendings = 10_000;

    private readonly ConcurrentDictionary<string, DateTimeOffset> lastSent = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The valid code for <paramref name="email"/>, or a fresh six-digit one when it has none; expired codes are dropped.</summary>
    public IssuedCode Issue(string email)
    {
        var now = clock.GetUtcNow();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        using var connection = database.Open();
        connection.Run("DELETE FROM registration_codes WHERE created_at <= $expired AND email <> $email;", ("$email", email), ("$expired", Text(now - lifetime)));
        var kept = connection.Scalar(
            """
            INSERT INTO registration_codes (email, code, failures, created_at) VALUES ($email, $code, 0, $now)
            ON CONFLICT (email) DO UPDATE SET code = excluded.code, failures = 0, created_at = excluded.created_at
            WHERE registration_codes.created_at <= $expired
            RETURNING code;
            """,
            ("$email", email),
            ("$code", code),
            ("$now", Text(now)),
            ("$expired", Text(now - lifetime))) as string
            ?? (string)connection.Scalar("SELECT code FROM registration_codes WHERE email = $email;", ("$email", email))!;
        return new IssuedCode(kept, MaySend(email, now));
    }

    /// <summary>Checks <paramref name="code"/>; an accepted code is used up, an expired one never accepted.</summary>
    public CodeCheck Redeem(string email, string code)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var expected = connection.Scalar(
                "SELECT code FROM registration_codes WHERE email = $email AND created_at > $expired;",
                ("$email", email),
                ("$expired", Text(clock.GetUtcNow() - lifetime))) as string;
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

    private bool MaySend(string email, DateTimeOffset now)
    {
        if (lastSent.Count > RememberedSendings)
        {
            foreach (var old in lastSent.Where(e => now - e.Value >= resendInterval))
            {
                lastSent.TryRemove(old);
            }
        }

        var sent = false;
        lastSent.AddOrUpdate(email, _ => { sent = true; return now; }, (_, last) =>
        {
            sent = now - last >= resendInterval;
            return sent ? now : last;
        });
        return sent;
    }

    private static string Text(DateTimeOffset time) => time.ToString("O", CultureInfo.InvariantCulture);
}
