using System.Globalization;

namespace Parley.ChatServer.Storage;

/// <summary>Requests for a phone call-back, kept for the operator. Thread-safe.</summary>
internal sealed class CallbackRequests(Database database, TimeProvider clock)
{
    /// <summary>
    /// Stores one request and returns its reference number; null, and nothing stored, when the account
    /// made <paramref name="maxPerDay"/> requests in the last 24 hours already.
    /// </summary>
    public long? Add(string account, string abonent, string data, int maxPerDay)
    {
        var dayAgo = clock.GetUtcNow().AddDays(-1).ToString("O", CultureInfo.InvariantCulture);
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var made = (long)connection.Scalar(
                "SELECT count(*) FROM phone_callbacks WHERE account = $account AND created_at > $since;",
                ("$account", account),
                ("$since", dayAgo))!;
            if (made >= maxPerDay)
            {
                return (long?)null;
            }

            return (long)connection.Scalar(
                "INSERT INTO phone_callbacks (account, abonent, data, created_at) VALUES ($account, $abonent, $data, $now) RETURNING id;",
                ("$account", account),
                ("$abonent", abonent),
                ("$data", data),
                ("$now", clock.NowText()))!;
        });
    }
}
