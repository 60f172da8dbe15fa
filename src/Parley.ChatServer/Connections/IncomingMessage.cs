namespace Parley.ChatServer.Connections;

/// <summary>
/// The parts of one message that arrived so far, for a message longer than one read. Its buffer grows
/// only as the message needs, is paid for from the server's <see cref="MessageBudget"/>, and is let go
/// once the message is complete.
/// </summary>
internal sealed class IncomingMessage(MessageBudget budget)
{
    private const int FirstCapacity = 16 * 1024;

    private byte[] buffer = [];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, Length);

    /// <summary>Appends <paramref name="part"/>; false when the server's budget cannot pay for the room.</summary>
    public bool TryAppend(ReadOnlySpan<byte> part, int maxLength)
    {
        var needed = Length + part.Length;
        if (needed > buffer.Length)
        {
            var capacity = Math.Min(Math.Max(needed, Math.Max(FirstCapacity, buffer.Length * 2)), Math.Max(needed, maxLength));
            // The old buffer is dropped for the new one, so only the difference is taken.
            if (!budget.TryTake(capacity - buffer.Length))
            {
                return false;
            }

            var grown = new byte[capacity];
            Bytes.CopyTo(grown);
            buffer = grown;
        }

        part.CopyTo(buffer.AsSpan(Length));
        Length = needed;
        return true;
    }

    /// <summary>Lets the buffer go and gives its bytes back to the budget.</summary>
    public void Clear()
    {
        budget.Give(buffer.Length);
        buffer = [];
        Length = 0;
    }
}
