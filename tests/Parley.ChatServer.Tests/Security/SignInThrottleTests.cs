/*
 * Checks how sign-in attempts are delayed, refused and locked out per account and per address.
 * Begin counts an attempt as failed from the start and Succeeded takes that back, so a test makes
 * a failure just by calling Begin. Time comes from a fake clock, moved by hand, so no test really
 * waits.
 */
using Microsoft.Extensions.Time.Testing;
using Parley.ChatServer.Security;

namespace Parley.ChatServer.Tests.Security;

public sealed class SignInThrottleTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1);

    private readonly FakeTimeProvider clock = new();
    private readonly SignInThrottle throttle;

    /// <summary>
    /// The limits are small enough to trace by hand: two free failures, then growing delays of at
    /// most 5 s, and a lock at the sixth failure.
    /// </summary>
    public SignInThrottleTests() => throttle = new SignInThrottle(
        new ChatServerOptions
        {
            SignInFreeFailures = 2,
            SignInDelayStep = Step,
            SignInMaxDelay = TimeSpan.FromSeconds(5),
            SignInLockFailures = 6,
            SignInLockTime = TimeSpan.FromMinutes(10),
        },
        clock);

    [Fact]
    public void Begin_AfterEachFailure_WaitsLongerUpToTheBound()
    {
        var waits = new List<double>();
        for (var i = 0; i < 6; i++)
        {
            var turn = throttle.Begin("ann", "10.0.0.1");
            waits.Add(turn.Wait.TotalSeconds);
            clock.Advance(turn.Wait);
        }

        // The first three attempts follow 0, 1 and 2 failures and are free; after that the 1 s
        // step doubles to 2 and 4.
        Assert.Equal([0, 0, 0, 1, 2, 4], waits);
    }

    [Fact]
    public void Begin_ParallelAttempts_TakeSpacedTurnsAndTheQueueIsBounded()
    {
        // The clock stands still here, so each delay adds to the turn before it: 1, then 1 + 2 =
        // 3, then 3 + 4 = 7, which exceeds the 5 s limit.
        var turns = Enumerable.Range(0, 6).Select(_ => throttle.Begin("ann", "10.0.0.1")).ToList();

        Assert.Equal([0, 0, 0, 1, 3], turns.Take(5).Select(t => t.Wait.TotalSeconds));
        Assert.True(turns[5].Refused); // its turn would come after more than the longest delay
    }

    [Fact]
    public void Begin_Locked_RefusesUntilTheLockTimeHasPassed()
    {
        Fail(6, "ann", "10.0.0.1");

        // A new address is refused too, so the lock belongs to the account. The refused tries do
        // not prolong it: ten minutes in all are enough.
        Assert.True(throttle.Begin("ann", "10.0.0.2").Refused);
        clock.Advance(TimeSpan.FromMinutes(9));
        Assert.True(throttle.Begin("ann", "10.0.0.3").Refused);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.False(throttle.Begin("ann", "10.0.0.3").Refused);
    }

    [Fact]
    public void Begin_AccountLockedByAnother_StillLetsItsUsualAddressIn()
    {
        // One successful sign-in is what makes "home" a usual address for this account.
        throttle.Begin("ann", "home");
        throttle.Succeeded("ann", "home");

        Fail(6, "ann", "attacker");

        Assert.True(throttle.Begin("ann", "elsewhere").Refused);
        var home = throttle.Begin("ann", "home");
        Assert.False(home.Refused);
        Assert.Equal(TimeSpan.Zero, home.Wait);
    }

    [Fact]
    public void Succeeded_OtherAccountFromTheSameAddress_DoesNotWipeTheAddressFailures()
    {
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(throttle.Begin($"victim{i}", "attacker").Wait);
        }

        clock.Advance(throttle.Begin("own", "attacker").Wait);
        throttle.Succeeded("own", "attacker");

        // Ten seconds outlast the longest delay, so no earlier turn is still pending.
        clock.Advance(TimeSpan.FromSeconds(10));
        // Five failures remain after the success, so this attempt is the sixth and the next one
        // meets the lock. Had the success cleared the address, "victim10" would be let in.
        Assert.False(throttle.Begin("victim9", "attacker").Refused);
        Assert.True(throttle.Begin("victim10", "attacker").Refused);
    }

    /// <summary>
    /// Advances the clock by each wait, so the attempts come in turn and none is refused for a full
    /// queue.
    /// </summary>
    private void Fail(int times, string account, string address)
    {
        for (var i = 0; i < times; i++)
        {
            var turn = throttle.Begin(account, address);
            Assert.False(turn.Refused);
            clock.Advance(turn.Wait);
        }
    }
}
