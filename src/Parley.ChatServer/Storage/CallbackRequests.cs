namespace Parley.ChatServer.Storage;

/// <summary>Requests for a phone call-back, kept for the operator. Thread-safe.</summary>
internal sealed class CallbackRequests(Database database, TimeProvider clock)
{
    /// <summary>Stores one request and returns its reference number.</summary>
    public long Add(string account, string abonent, string data)
    {
        using var connection = database.Open();
        return (long)connection.Scalar(
            "INSERT INTO phone_callbacks (account, abonent, data, created_at) VALUES ($account, $abonent, $data, $now) RETURNING id;",
            ("$account", account),
            ("$abonent", abonent),
            ("$data", data),
            ("$now", clock.NowText()))!;
    }
}
