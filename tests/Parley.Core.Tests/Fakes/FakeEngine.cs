/*
 * Gives the app an engine whose time stands still until the test moves it. `Invoke` queues calls
 * that `Advance` runs once its clock reaches them, and `StartJob` queues jobs that `StepFrame` or
 * `RunJobs` steps. The two are independent: stepping frames does not move the clock, and advancing
 * the clock steps no job.
 */
using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

/// <summary>An engine whose frames, clock for delayed calls and jobs the test steps by hand.</summary>
public sealed class FakeEngine : IEngine
{
    private readonly List<(TimeSpan Due, Action Action)> delayed = [];
    private readonly List<Job> jobs = [];
    private TimeSpan now;

    public List<string> Logs { get; } = [];

    public List<string> RequestedPermissions { get; } = [];

    public HashSet<string> GrantedPermissions { get; } = [];

    public bool BackKeyReleased { get; set; }

    public int ScreenWidth { get; set; } = 480;

    public int ScreenHeight { get; set; } = 900;

    public bool RunInBackground { get; set; }

    public bool NeverSleep { get; set; }

    public bool IsNetworkReachable { get; set; } = true;

    public string AppVersion { get; set; } = "1.0.0";

    public string LaunchUrl { get; set; } = "";

    public string PersistentDataPath { get; set; } = "";

    public int RunningJobs => jobs.Count;

    public event Action<string>? DeepLinkActivated;

    public void Log(string message) => Logs.Add(message);

    /// <summary>
    /// Even a zero delay only queues the call; it runs at the next `Advance`.
    /// </summary>
    public void Invoke(Action action, TimeSpan delay) => delayed.Add((now + delay, action));

    /// <summary>
    /// The job's first step waits for the next `StepFrame`.
    /// </summary>
    public void StartJob(IEnumerator<IJobWait?> job) => jobs.Add(new Job(job));

    public bool HasPermission(string permission) => GrantedPermissions.Contains(permission);

    /// <summary>
    /// Only records the request; the test grants a permission by adding it to `GrantedPermissions`.
    /// </summary>
    public void RequestPermission(string permission) => RequestedPermissions.Add(permission);

    public void RaiseDeepLink(string url) => DeepLinkActivated?.Invoke(url);

    /// <summary>Moves the clock of delayed calls on and runs those that became due, in due order.</summary>
    public void Advance(TimeSpan by)
    {
        now += by;
        // The copy lets a call queue others while the loop runs; those wait for the next
        // `Advance`, even if already due. With calls due at 5 s and 2 s, advancing by 5 s runs the
        // 2 s one first; equal times keep their queue order.
        foreach (var call in delayed.Where(c => c.Due <= now).OrderBy(c => c.Due).ToList())
        {
            delayed.Remove(call);
            call.Action();
        }
    }

    /// <summary>One frame of jobs: each job whose wait is done takes one step.</summary>
    public void StepFrame()
    {
        // Iterating a copy allows removal below, and a job started during this frame takes its
        // first step in the next.
        foreach (var job in jobs.ToList())
        {
            // A null wait does not match, so a job that yields null steps again in the next frame.
            if (job.Waiting is { IsDone: false })
            {
                continue;
            }

            try
            {
                if (job.Steps.MoveNext())
                {
                    job.Waiting = job.Steps.Current;
                    continue;
                }
            }
            catch (Exception e)
            {
                // A job that throws is logged and then removed like a finished one, so the others
                // still get their step.
                Log($"Job failed: {e.Message}");
            }

            job.Steps.Dispose();
            jobs.Remove(job);
        }
    }

    /// <summary>Steps frames until no job runs, at most <paramref name="maxFrames"/>.</summary>
    public void RunJobs(int maxFrames = 100)
    {
        // Reaching the limit does not throw; `RunningJobs` then stays above zero.
        for (var frame = 0; frame < maxFrames && jobs.Count > 0; frame++)
        {
            StepFrame();
        }
    }

    private sealed class Job(IEnumerator<IJobWait?> steps)
    {
        public IEnumerator<IJobWait?> Steps { get; } = steps;

        public IJobWait? Waiting { get; set; }
    }
}
