namespace Parley.Desktop.Text;

/// <summary>
/// The most recently used shaped lines, keyed by text, weight, pixel size and the width a line was
/// fitted to; the least recently used go once it holds more than <c>capacity</c> lines or more than
/// <c>maxChars</c> characters of text in all (a few long paragraphs must not hold megabytes each). Thread-safe.
/// </summary>
public sealed class ShapedLineCache(int capacity, int maxChars)
{
    /// <summary>Unfitted lines are keyed with this width.</summary>
    public const float Unfitted = float.PositiveInfinity;

    public readonly record struct Key(string Text, bool Bold, int Size, float FittedWidth);

    private readonly Dictionary<Key, LinkedListNode<(Key Key, ShapedLine Line)>> byKey = [];
    private readonly LinkedList<(Key Key, ShapedLine Line)> recency = [];
    private readonly Lock gate = new();
    private long chars;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return byKey.Count;
            }
        }
    }

    /// <summary>The cached line, or the one <paramref name="shape"/> makes of the key and the state (no closure is made for each lookup).</summary>
    public ShapedLine GetOrAdd<TState>(Key key, TState state, Func<Key, TState, ShapedLine> shape)
    {
        lock (gate)
        {
            if (byKey.TryGetValue(key, out var node))
            {
                recency.Remove(node);
                recency.AddFirst(node);
                return node.Value.Line;
            }
        }
        var line = shape(key, state);
        lock (gate)
        {
            if (!byKey.ContainsKey(key))
            {
                byKey.Add(key, recency.AddFirst((key, line)));
                chars += line.Text.Length;
                while ((byKey.Count > capacity || chars > maxChars) && byKey.Count > 1 && recency.Last is { } oldest)
                {
                    byKey.Remove(oldest.Value.Key);
                    chars -= oldest.Value.Line.Text.Length;
                    recency.RemoveLast();
                }
            }
        }
        return line;
    }

    public void Clear()
    {
        lock (gate)
        {
            byKey.Clear();
            recency.Clear();
            chars = 0;
        }
    }
}
