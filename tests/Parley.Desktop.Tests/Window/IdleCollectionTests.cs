using Parley.Desktop.Window;

namespace Parley.Desktop.Tests.Window;

public sealed class IdleCollectionTests
{
    private const long Enough = IdleCollection.WorthCollecting;
    private static readonly double Quiet = IdleCollection.Quiet.TotalSeconds;

    [Theory]
    [InlineData(Enough, 1.0, 0)] // a burst, but the window changed a moment ago
    [InlineData(Enough - 1, 10.0, 0)] // quiet long enough, but too little allocated to be worth a pause
    [InlineData(Enough, 2.0, 1)] // quiet for the whole span after a burst
    public void Idle_CollectsOnlyWhenQuietLongEnoughAfterEnoughAllocation(long allocatedSinceStart, double quietFor, int expected)
    {
        var allocated = 0L;
        var collections = 0;
        var idle = new IdleCollection(() => allocated, () => collections++);
        allocated = allocatedSinceStart;
        idle.Changed(100);

        idle.Idle(100 + quietFor);

        Assert.Equal(expected, collections);
    }

    [Fact]
    public void Idle_AfterACollection_WaitsForTheNextBurst()
    {
        var allocated = 0L;
        var collections = 0;
        var idle = new IdleCollection(() => allocated, () => collections++);
        allocated = Enough;

        idle.Idle(Quiet);
        idle.Idle(Quiet + 60);
        Assert.Equal(1, collections);

        allocated += Enough;
        idle.Changed(Quiet + 61);
        idle.Idle(Quiet + 62);
        Assert.Equal(1, collections);
        idle.Idle((2 * Quiet) + 61);
        Assert.Equal(2, collections);
    }
}
