using Parley.Core.Platform;

namespace Parley.Runtime.Host;

/// <summary>
/// Frame-stepped jobs: each frame every job whose wait is over takes one step. A job started during a
/// frame takes its first step in the next one. Main thread only.
/// </summary>
public sealed class JobRunner(Action<string> log)
{
    private readonly List<RunningJob> running = [];
    private readonly List<RunningJob> started = [];

    public int Count => running.Count + started.Count;

    public void Start(IEnumerator<IJobWait?> job) => started.Add(new RunningJob(job));

    /// <summary>True when any job took a step (a job that only waits changes nothing).</summary>
    internal bool Step()
    {
        running.AddRange(started);
        started.Clear();
        var stepped = false;
        running.RemoveAll(job => !TryStep(job, ref stepped));
        return stepped;
    }

    /// <summary>False when the job has ended, normally or by an exception; it is then disposed.</summary>
    private bool TryStep(RunningJob job, ref bool stepped)
    {
        try
        {
            if (job.Wait is { IsDone: false })
            {
                return true;
            }
            stepped = true;
            if (job.Steps.MoveNext())
            {
                job.Wait = job.Steps.Current;
                return true;
            }
        }
        catch (Exception e)
        {
            log($"Job failed: {e}");
        }
        job.Steps.Dispose();
        return false;
    }

    private sealed class RunningJob(IEnumerator<IJobWait?> steps)
    {
        public IEnumerator<IJobWait?> Steps { get; } = steps;

        public IJobWait? Wait { get; set; }
    }
}
