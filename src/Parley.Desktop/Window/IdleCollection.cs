namespace Parley.Desktop.Window;

/// <summary>
/// Gives the garbage of a burst of work (the start, a sign-in, a long list arriving) back to the system
/// once the window has been quiet for a while: a full compacting collection then costs a few
/// milliseconds that nobody waits for, while the collector would otherwise keep the burst's memory
/// committed until allocation resumes. A quiet window that allocates little is left alone.
/// </summary>
internal sealed class IdleCollection(Func<long> allocatedBytes, Action collect)
{
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);
    public const long WorthCollecting = 4 * 1024 * 1024;

    private double lastChange;
    private long allocatedAtLastCollection;

    /// <summary>The collector of the process, as the window uses it.</summary>
    public static IdleCollection OfProcess() =>
        new(() => GC.GetTotalAllocatedBytes(), () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true));

    /// <summary>Something changed at <paramref name="now"/> (seconds on the window's clock).</summary>
    public void Changed(double now) => lastChange = now;

    /// <summary>Called while the window idles: collects when it has been quiet long enough after enough allocation.</summary>
    public void Idle(double now)
    {
        if (now - lastChange < Quiet.TotalSeconds || allocatedBytes() - allocatedAtLastCollection < WorthCollecting)
        {
            return;
        }
        collect();
        allocatedAtLastCollection = allocatedBytes();
    }
}
