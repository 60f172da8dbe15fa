namespace Parley.ChatServer.Hosting;

/// <summary>
/// Heavy work (password hashes, picture decodes) run on the thread pool, at most a set number at once;
/// callers beyond that wait without holding a thread. Thread-safe.
/// </summary>
internal sealed class BoundedWork(int concurrency)
{
    private readonly SemaphoreSlim slots = new(Math.Max(1, concurrency));
    private int running;
    private int peak;

    /// <summary>The most pieces of work that ran at once so far.</summary>
    public int Peak => Volatile.Read(ref peak);

    public async Task<T> RunAsync<T>(Func<T> work)
    {
        await slots.WaitAsync();
        try
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(now);
            return await Task.Run(work);
        }
        finally
        {
            Interlocked.Decrement(ref running);
            slots.Release();
        }
    }

    private void InterlockedMax(int value)
    {
        var seen = Volatile.Read(ref peak);
        while (value > seen && Interlocked.CompareExchange(ref peak, value, seen) != seen)
        {
            seen = Volatile.Read(ref peak);
        }
    }
}
