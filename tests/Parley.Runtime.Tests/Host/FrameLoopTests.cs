/*
 * Checks the rules of FrameLoop: the order of work within a frame, when a frame reports activity,
 * how other threads wake the loop, and what happens to code that throws. Each test queues work on
 * the loop's parts (MainThread, DelayedCalls, Jobs, Input or pumps), calls RunFrame by hand and
 * looks at what ran. The loop writes to a list and takes its time from a ManualTime, so failures
 * can be read back and delays pass without waiting. xUnit creates a new instance for each test, so
 * no test sees another's loop, log or clock.
 */
using System.Diagnostics;
using Parley.Core.Platform;
using Parley.Runtime.Host;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Tests.Host;

public sealed class FrameLoopTests
{
    private readonly List<string> log = [];
    private readonly ManualTime time = new();
    private readonly FrameLoop loop;

    public FrameLoopTests() => loop = new FrameLoop(log.Add, time);

    /// <summary>
    /// The work is queued in a different order from the one expected, so the result shows the
    /// frame's own order. Losing focus reaches the app as "pause True", and neither "created" nor
    /// "scene" may appear, as attaching and running a frame do not call them.
    /// </summary>
    [Fact]
    public void RunFrame_EveryKindOfWork_RunsInFrameOrder()
    {
        var order = new List<string>();
        var app = new RecordingApp(order);
        loop.Attach(app);
        loop.AddPump(new RecordingPump(order));
        loop.DelayedCalls.Schedule(() => order.Add("delayed"), TimeSpan.Zero);
        loop.Jobs.Start(Steps(() => order.Add("job")));
        loop.MainThread.Post(() => order.Add("posted"));
        loop.Input.Focused = false;

        loop.RunFrame();

        Assert.Equal(["pause True", "posted", "delayed", "job", "frame", "pump", "after"], order);
    }

    public static TheoryData<string> ActiveFrames => ["posted", "wake", "delayed", "job", "focus", "back"];

    /// <summary>
    /// The first frame clears whatever a new loop reports by itself. After one event the next frame
    /// must return true and the one after it false, so a host can rest once nothing is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActiveFrames))]
    public void RunFrame_SomethingHappened_ReportsActivityOnce(string what)
    {
        loop.RunFrame();
        switch (what)
        {
            case "posted": loop.MainThread.Post(() => { }); break;
            case "wake": loop.MainThread.Wake(); break;
            case "delayed": loop.DelayedCalls.Schedule(() => { }, TimeSpan.Zero); break;
            case "job": loop.Jobs.Start(Steps(() => { })); break;
            // Flipping the value makes this a change whatever the focus was before.
            case "focus": loop.Input.Focused = !loop.Input.Focused; break;
            case "back": loop.Input.BackKeyReleased = true; break;
        }

        Assert.True(loop.RunFrame());
        Assert.False(loop.RunFrame());
    }

    /// <summary>
    /// The first frame takes the job to its wait, and its result is ignored. The second finds the
    /// job still waiting and the call a second away on a clock that stands still, so it reports
    /// nothing; once the wait is done, the job's next step counts as activity.
    /// </summary>
    [Fact]
    public void RunFrame_JobOnlyWaitingAndDelayedCallNotDue_ReportsNothing()
    {
        var wait = new ManualWait();
        loop.Jobs.Start(WaitThen(wait, () => { }));
        loop.DelayedCalls.Schedule(() => { }, TimeSpan.FromSeconds(1));
        loop.RunFrame();

        Assert.False(loop.RunFrame());
        wait.IsDone = true;
        Assert.True(loop.RunFrame());
    }

    /// <summary>
    /// Without a wake-up the wait would last its full 20 seconds and break the 10 second limit. The
    /// wide gap between the post at about 50 ms and that limit leaves room for a slow machine.
    /// </summary>
    [Fact]
    public void WaitForWork_PostFromAnotherThread_EndsTheWaitAtOnce()
    {
        loop.RunFrame();
        var clock = Stopwatch.StartNew();
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            loop.MainThread.Post(() => { });
        });

        loop.MainThread.WaitForWork(TimeSpan.FromSeconds(20));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
        Assert.True(loop.RunFrame());
    }

    /// <summary>
    /// Post and Wake both come before the next frame, so the waker is called once for the two. The
    /// frame takes the work and arms the waker again, which is why the last Wake raises the count
    /// to 2.
    /// </summary>
    [Fact]
    public async Task PostAndWake_FromAnotherThread_CallTheWakerOncePerFrameAndLeaveWorkUntilTheFrameTakesIt()
    {
        var woken = 0;
        // The waker may run on the posting thread, hence the interlocked count.
        loop.MainThread.Waker = () => Interlocked.Increment(ref woken);
        loop.RunFrame();
        Assert.False(loop.MainThread.HasWork);

        await Task.Run(() => loop.MainThread.Post(() => { }));
        await Task.Run(loop.MainThread.Wake);

        Assert.Equal(1, woken);
        Assert.True(loop.MainThread.HasWork);
        loop.RunFrame();
        Assert.False(loop.MainThread.HasWork);

        await Task.Run(loop.MainThread.Wake);
        Assert.Equal(2, woken);
    }

    /// <summary>
    /// The pump notes the flag while the frame runs: it must still be set then, and be cleared
    /// before the second frame.
    /// </summary>
    [Fact]
    public void RunFrame_BackKeyReleased_IsSeenDuringThatFrameOnly()
    {
        var seen = new List<bool>();
        loop.AddPump(new ActionPump(() => seen.Add(loop.Input.BackKeyReleased)));

        loop.Input.BackKeyReleased = true;
        loop.RunFrame();
        loop.RunFrame();

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void RunFrame_PostedWorkThrows_IsLoggedAndLaterWorkRuns()
    {
        var ran = false;
        loop.MainThread.Post(() => throw new InvalidOperationException("boom"));
        loop.MainThread.Post(() => ran = true);

        loop.RunFrame();

        Assert.True(ran);
        Assert.Contains(log, line => line.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void RunFrame_AppCodeAwaits_ResumesInALaterFrameWithTheMainThreadContext()
    {
        var signal = new TaskCompletionSource();
        SynchronizationContext? resumedOn = null;
        // Frames are counted from 0, so -1 means that the code has not resumed yet.
        var resumedInFrame = -1L;
        async void AppCode()
        {
            await signal.Task;
            resumedOn = SynchronizationContext.Current;
            resumedInFrame = loop.FrameCount;
        }

        loop.RunAppCode(AppCode, "test");
        // The signal is set on a pool thread, yet the code after the await must run inside a
        // frame, on the loop's own context.
        _ = Task.Run(() => signal.SetResult());
        // The signal comes from the thread pool, which a busy machine may start late.
        var waiting = Stopwatch.StartNew();
        while (resumedInFrame < 0 && waiting.Elapsed < TimeSpan.FromSeconds(30))
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }

        Assert.Same(loop.MainThread.Context, resumedOn);
        Assert.True(resumedInFrame >= 0);
    }

    /// <summary>
    /// Two frames are needed: the first resumes the code after the yield, and the exception of an
    /// async void method is then posted to its context, where the second frame meets and logs it.
    /// </summary>
    [Fact]
    public void RunFrame_AsyncVoidAppCodeThrowsAfterAwait_IsLogged()
    {
        async void AppCode()
        {
            await Task.Yield();
            throw new InvalidOperationException("late failure");
        }

        loop.RunAppCode(AppCode, "test");
        loop.RunFrame();
        loop.RunFrame();

        Assert.Contains(log, line => line.Contains("late failure", StringComparison.Ordinal));
    }

    /// <summary>
    /// At 99 ms neither call is due. At 99 + 250 = 349 ms both are, and they run by due time, 100
    /// before 300, though scheduled the other way round. The extra frame shows that neither runs
    /// twice.
    /// </summary>
    [Fact]
    public void RunFrame_DelayedCalls_RunInTheFirstFrameAtOrAfterTheirDueTimeInDueOrder()
    {
        var ran = new List<string>();
        loop.DelayedCalls.Schedule(() => ran.Add("later"), TimeSpan.FromMilliseconds(300));
        loop.DelayedCalls.Schedule(() => ran.Add("sooner"), TimeSpan.FromMilliseconds(100));

        time.Advance(TimeSpan.FromMilliseconds(99));
        loop.RunFrame();
        Assert.Empty(ran);

        time.Advance(TimeSpan.FromMilliseconds(250));
        loop.RunFrame();
        loop.RunFrame();
        Assert.Equal(["sooner", "later"], ran);
    }

    /// <summary>
    /// The inner call is due at once, but must not join the frame that scheduled it; otherwise a
    /// call that keeps rescheduling itself would never let a frame end.
    /// </summary>
    [Fact]
    public void RunFrame_DelayedCallSchedulesAnother_TheNewOneWaitsForANextFrame()
    {
        var ran = new List<string>();
        loop.DelayedCalls.Schedule(() =>
        {
            ran.Add("first");
            loop.DelayedCalls.Schedule(() => ran.Add("second"), TimeSpan.Zero);
        }, TimeSpan.Zero);

        loop.RunFrame();
        Assert.Equal(["first"], ran);
        loop.RunFrame();
        Assert.Equal(["first", "second"], ran);
    }

    /// <summary>
    /// Frame 0 runs to the null and frame 1 to the wait. Frames 2 to 4 find the wait unfinished, so
    /// the last step falls in frame 5, which gives 0, 1, 5.
    /// </summary>
    [Fact]
    public void RunFrame_JobYieldingNullAndWaits_StepsOncePerFrameAndWaitsUntilDone()
    {
        var steps = new List<long>();
        var wait = new ManualWait();
        IEnumerator<IJobWait?> Job()
        {
            steps.Add(loop.FrameCount);
            yield return null;
            steps.Add(loop.FrameCount);
            yield return wait;
            steps.Add(loop.FrameCount);
        }

        loop.Jobs.Start(Job());
        for (var frame = 0; frame < 5; frame++)
        {
            loop.RunFrame();
        }
        wait.IsDone = true;
        loop.RunFrame();
        loop.RunFrame();

        Assert.Equal([0L, 1L, 5L], steps);
        Assert.Equal(0, loop.Jobs.Count);
    }

    /// <summary>
    /// The first frame stops at the yield and the second throws. The third shows that the loop goes
    /// on without the failed job.
    /// </summary>
    [Fact]
    public void RunFrame_JobStepThrows_IsLoggedAndTheJobIsDisposed()
    {
        var released = false;
        IEnumerator<IJobWait?> Job()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("step failed");
            }
            finally
            {
                released = true;
            }
        }

        loop.Jobs.Start(Job());
        loop.RunFrame();
        loop.RunFrame();
        loop.RunFrame();

        Assert.True(released);
        Assert.Equal(0, loop.Jobs.Count);
        Assert.Contains(log, line => line.Contains("step failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// As an iterator this runs nothing when called; the step comes only when the loop resumes the
    /// job after the wait.
    /// </summary>
    private static IEnumerator<IJobWait?> WaitThen(IJobWait wait, Action step)
    {
        yield return wait;
        step();
    }

    /// <summary>
    /// The yield break makes this an iterator, so the step runs in the job's first frame and not
    /// when the job is created.
    /// </summary>
    private static IEnumerator<IJobWait?> Steps(Action step)
    {
        step();
        yield break;
    }

    private sealed class ManualWait : IJobWait
    {
        public bool IsDone { get; set; }
    }

    private sealed class RecordingPump(List<string> order) : IFramePump
    {
        public bool Pump()
        {
            order.Add("pump");
            return false;
        }
    }

    private sealed class ActionPump(Action action) : IFramePump
    {
        public bool Pump()
        {
            action();
            return false;
        }
    }

    /// <summary>
    /// Writes into the same list as the test's other work, so the app's calls can be placed among
    /// posted work, jobs and pumps.
    /// </summary>
    private sealed class RecordingApp(List<string> order) : IAppComponent
    {
        public void OnCreated() => order.Add("created");

        public void OnSceneStarted() => order.Add("scene");

        public void OnFrame() => order.Add("frame");

        public void OnAfterFrameUpdates() => order.Add("after");

        public void OnPauseChanged(bool paused) => order.Add($"pause {paused}");

        public void OnQuit() => order.Add("quit");
    }
}
