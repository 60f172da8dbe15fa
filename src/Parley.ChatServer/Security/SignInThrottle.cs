namespace Parley.ChatServer.Security;

/// <summary>What a sign-in attempt may do now.</summary>
internal readonly record struct SignInTurn(bool Refused, TimeSpan Wait);

/// <summary>
/// Slows password guessing, per account and per address. Every attempt counts as a failure until it
/// succeeds; past the free ones each further attempt waits its turn, the turns spaced by a delay that
/// doubles up to a bound, so parallel connections gain nothing; after enough failures the account or
/// address is locked for a while, and even the right password is refused meanwhile. So that an
/// attacker cannot lock a real user out, an account's lock and delays do not apply at an address
/// that signed in to that account before (that address's own count still does). Thread-safe.
/// </summary>
internal sealed class SignInThrottle(ChatServerOptions options, TimeProvider clock)
{
    private const int PruneAbove = 100_000;
    private const int TrustedPerAccount = 8;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> trusted = new(StringComparer.Ordinal);

    /// <summary>Takes the attempt's turn for <paramref name="account"/> from <paramref name="address"/>.</summary>
    public SignInTurn Begin(string account, string address)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            Prune(now);
            var keys = IsTrusted(account, address) ? [AddressKey(address)] : new[] { AccountKey(account), AddressKey(address) };
            var current = keys.Select(k => Current(k, now)).ToArray();
            if (current.Any(e => IsLocked(e, now) || e.NextTurn - now > options.SignInMaxDelay))
            {
                return new SignInTurn(Refused: true, TimeSpan.Zero);
            }

            var turn = current.Max(e => e.NextTurn) is var next && next > now ? next : now;
            foreach (var (key, entry) in keys.Zip(current))
            {
                var failures = entry.Failures + 1;
                entries[key] = new Entry(failures, turn, turn + Delay(failures));
            }

            return new SignInTurn(Refused: false, turn - now);
        }
    }

    /// <summary>The attempt succeeded: the account's count starts again, the address keeps only its real failures, and it is trusted for the account.</summary>
    public void Succeeded(string account, string address)
    {
        lock (gate)
        {
            entries.Remove(AccountKey(account));
            if (entries.TryGetValue(AddressKey(address), out var entry))
            {
                entries[AddressKey(address)] = entry with { Failures = Math.Max(0, entry.Failures - 1) };
            }

            var addresses = trusted.TryGetValue(account, out var list) ? list : trusted[account] = [];
            addresses.Remove(address);
            addresses.Add(address);
            if (addresses.Count > TrustedPerAccount)
            {
                addresses.RemoveAt(0);
            }
        }
    }

    private bool IsTrusted(string account, string address) => trusted.TryGetValue(account, out var list) && list.Contains(address);

    // Enough failures lock until the lock time has passed since the last attempt that was let through;
    // refused attempts do not make a lock last longer.
    private bool IsLocked(Entry entry, DateTimeOffset now) =>
        entry.Failures >= options.SignInLockFailures && now - entry.LastAttempt < options.SignInLockTime;

    // A lock that ran out, or a quiet spell as long as a lock, forgets the failures.
    private Entry Current(string key, DateTimeOffset now) =>
        entries.TryGetValue(key, out var entry) && now - entry.LastAttempt < options.SignInLockTime ? entry : new Entry(0, now, now);

    private TimeSpan Delay(int failures)
    {
        var past = failures - options.SignInFreeFailures;
        if (past <= 0)
        {
            return TimeSpan.Zero;
        }

        var delay = options.SignInDelayStep * Math.Pow(2, Math.Min(past - 1, 30));
        return delay < options.SignInMaxDelay ? delay : options.SignInMaxDelay;
    }

    private void Prune(DateTimeOffset now)
    {
        if (entries.Count <= PruneAbove)
        {
            return;
        }

        foreach (var key in entries.Where(e => now - e.Value.LastAttempt >= options.SignInLockTime).Select(e => e.Key).ToList())
        {
            entries.Remove(key);
        }
    }

    private static string AccountKey(string account) => "account:" + account;

    private static string AddressKey(string address) => "address:" + address;

    private sealed record Entry(int Failures, DateTimeOffset LastAttempt, DateTimeOffset NextTurn);
}
