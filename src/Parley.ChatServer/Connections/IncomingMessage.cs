using System.Text;

namespace Parley.ChatServer.Connections;

/// <summary>
/// The parts of one message that arrived so far, for a message longer than one read. They are kept
/// in small segments (no large buffer that doubles and lingers), paid for from the server's
/// <see cref="MessageBudget"/>, decoded straight into the frame's text and let go once the message is
/// complete.
/// </summary>
internal sealed class IncomingMessage(MessageBudget budget)
{
    private const int SegmentSize = 64 * 1024;

    private readonly List<byte[]> segments = [];
    private int lastUsed = SegmentSize;

    public int Length { get; private set; }

    /// <summary>Appends <paramref name="part"/>; false when the server's budget cannot pay for the room.</summary>
    public bool TryAppend(ReadOnlySpan<byte> part)
    {
        while (part.Length > 0)
        {
            if (lastUsed == SegmentSize)
            {
                if (!budget.TryTake(SegmentSize))
                {
                    return false;
                }

                segments.Add(new byte[SegmentSize]);
                lastUsed = 0;
            }

            var count = Math.Min(part.Length, SegmentSize - lastUsed);
            part[..count].CopyTo(segments[^1].AsSpan(lastUsed));
            lastUsed += count;
            Length += count;
            part = part[count..];
        }

        return true;
    }

    /// <summary>The message as UTF-8 text (a complete text message is valid UTF-8: the WebSocket layer checks it).</summary>
    public string Text()
    {
        // Counted by decoding into a scratch buffer: a decoder's GetCharCount keeps no state between
        // segments, so a character cut between two of them would be counted wrongly.
        var decoder = Encoding.UTF8.GetDecoder();
        Span<char> scratch = stackalloc char[1024];
        var length = 0;
        for (var i = 0; i < segments.Count; i++)
        {
            var bytes = Segment(i);
            var completed = false;
            while (!completed)
            {
                decoder.Convert(bytes, scratch, flush: i == segments.Count - 1, out var used, out var chars, out completed);
                length += chars;
                bytes = bytes[used..];
            }
        }

        decoder.Reset();
        return string.Create(length, this, (chars, message) =>
        {
            for (var i = 0; i < message.segments.Count; i++)
            {
                var written = decoder.GetChars(message.Segment(i), chars, flush: i == message.segments.Count - 1);
                chars = chars[written..];
            }
        });
    }

    /// <summary>Lets the segments go and gives their bytes back to the budget.</summary>
    public void Clear()
    {
        budget.Give((long)segments.Count * SegmentSize);
        segments.Clear();
        lastUsed = SegmentSize;
        Length = 0;
    }

    private ReadOnlySpan<byte> Segment(int index) =>
        segments[index].AsSpan(0, index == segments.Count - 1 ? lastUsed : SegmentSize);
}
