namespace Parley.ChatServer.Connections;

/// <summary>
/// The bytes that all connections together may hold in messages still arriving. Thread-safe.
/// </summary>
internal sealed class MessageBudget(long limit)
{
    private long held;

    /// <summary>Bytes held now.</summary>
    public long Held => Interlocked.Read(ref held);

    /// <summary>Takes <paramref name="bytes"/> from the budget; false (and nothing taken) when that would pass the limit.</summary>
    public bool TryTake(long bytes)
    {
        if (Interlocked.Add(ref held, bytes) <= limit)
        {
            return true;
        }

        Interlocked.Add(ref held, -bytes);
        return false;
    }

    public void Give(long bytes) => Interlocked.Add(ref held, -bytes);
}
