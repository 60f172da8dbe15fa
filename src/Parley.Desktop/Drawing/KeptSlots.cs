namespace Parley.Desktop.Drawing;

/// <summary>
/// Which key's image each slot of a kept-image page holds. A key finds its slot again while it is
/// kept; a new key takes an empty slot, else the one shown longest ago, but never one shown in the
/// current frame, whose image is still to be drawn. Main thread only.
/// </summary>
internal sealed class KeptSlots(int count)
{
    private readonly object?[] keys = new object?[count];
    private readonly int[] hashes = new int[count];
    private readonly long[] shownIn = new long[count];
    private long frame = 1;

    /// <summary>Starts the next frame: the slots shown so far may be taken again.</summary>
    public void NextFrame() => frame++;

    /// <summary>The slot holding <paramref name="key"/>'s image, now marked shown; -1 when none does.</summary>
    public int Find<TKey>(in TKey key)
        where TKey : struct, IEquatable<TKey>
    {
        var hash = key.GetHashCode();
        for (var slot = 0; slot < keys.Length; slot++)
        {
            if (hashes[slot] == hash && keys[slot] is TKey kept && kept.Equals(key))
            {
                shownIn[slot] = frame;
                return slot;
            }
        }
        return -1;
    }

    /// <summary>A slot for a new image of <paramref name="key"/>, now marked shown; -1 when every slot was shown in this frame.</summary>
    public int Take<TKey>(in TKey key)
        where TKey : struct, IEquatable<TKey>
    {
        var oldest = -1;
        for (var slot = 0; slot < keys.Length; slot++)
        {
            if (shownIn[slot] != frame && (oldest < 0 || shownIn[slot] < shownIn[oldest]))
            {
                oldest = slot;
            }
        }
        if (oldest >= 0)
        {
            (keys[oldest], hashes[oldest], shownIn[oldest]) = (key, key.GetHashCode(), frame);
        }
        return oldest;
    }

    /// <summary>Forgets the slot's key, after its image could not be finished.</summary>
    public void Drop(int slot) => (keys[slot], shownIn[slot]) = (null, 0);
}
