namespace Parley.Runtime.Tests.Host;

/// <summary>
/// The one clock of the runtime tests: it moves only when the test says so. <see cref="Advance"/>
/// moves both the monotonic and the wall clock; <see cref="ShiftWallClock"/> only the wall clock,
/// as a user setting the system time would.
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    private DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    private long monotonic;

    public override DateTimeOffset GetUtcNow() => now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => monotonic;

    public void Advance(TimeSpan by)
    {
        now += by;
        monotonic += by.Ticks;
    }

    public void ShiftWallClock(TimeSpan by) => now += by;
}
