namespace Parley.Desktop.Media;

public enum VoiceState
{
    Idle,
    Loading,
    Playing,
    Paused,

    /// <summary>The file could not be fetched or decoded; a press tries again.</summary>
    Failed,

    /// <summary>A press found no audio device.</summary>
    NoDevice,
}

/// <summary>What a voice message shows: its state, the elapsed and the total seconds (0 while unknown).</summary>
public readonly record struct VoiceStatus(VoiceState State, double Elapsed, double Total, bool TotalPending = false)
{
    public double Progress => Total > 0 ? Math.Clamp(Elapsed / Total, 0, 1) : 0;
}

/// <summary>
/// Plays voice messages, one at a time: starting one stops the one before. The file is fetched and
/// decoded on the pool; the total time of a message not yet played comes from its frame headers,
/// fetched once when it is first shown. Main thread only.
/// </summary>
/// <param name="fetch">Reads a media URL (which carries the session token) to its bytes.</param>
/// <param name="output">The audio device; null when there is none.</param>
public sealed class VoicePlayer(Func<string, CancellationToken, Task<byte[]>> fetch, IVoiceOutput? output, Action<string> log) : IDisposable
{
    // The totals known or being read, by URL; emptied when it grows past this.
    private const int MaxTotals = 1024;

    private readonly Dictionary<string, Task<double>> totals = [];
    private readonly CancellationTokenSource stopping = new();

    // Totals read so far (counted on the pool) and as many as the window was told of.
    private int totalsArrived;
    private int totalsShown;
    private string? current;
    private VoiceState state;
    private Task<VoiceClip>? loading;
    private VoiceClip? clip;
    private double startAt;

    /// <summary>A player without an audio device whose files never arrive, for views drawn without a window.</summary>
    public static VoicePlayer Silent() => new((_, _) => new TaskCompletionSource<byte[]>().Task, null, _ => { });

    /// <summary>
    /// Takes up a finished load and notices the end of the clip, whether or not the message is in
    /// view (the window calls it once every turn, before drawing); true when that, or a total that
    /// arrived, changed what a message shows.
    /// </summary>
    public bool Update()
    {
        var before = state;
        Advance();
        var arrived = Volatile.Read(ref totalsArrived);
        var totalsChanged = arrived != totalsShown;
        totalsShown = arrived;
        return state != before || totalsChanged;
    }

    /// <summary>The message that loads, plays or is paused, if any.</summary>
    public VoiceStatus? Current => current is null ? null : Status(current);

    /// <summary>What the message shows as of the last <see cref="Update"/>; only reads, so it may be asked once per message drawn.</summary>
    public VoiceStatus Status(string url)
    {
        if (url != current)
        {
            return Idle(url);
        }

        var elapsed = clip is { } playing && output is not null ? output.Position / (double)playing.Frequency : startAt;
        return new VoiceStatus(state, elapsed, clip?.Seconds ?? Total(url));
    }

    /// <summary>The play/pause button: plays a message that is idle, pauses or resumes the one that plays.</summary>
    public void Toggle(string url)
    {
        if (url == current && state == VoiceState.Playing)
        {
            output?.Pause();
            state = VoiceState.Paused;
        }
        else if (url == current && state == VoiceState.Paused)
        {
            output?.Resume();
            state = VoiceState.Playing;
        }
        else if (url != current || state is VoiceState.Failed or VoiceState.NoDevice)
        {
            Start(url, 0);
        }
    }

    /// <summary>A click on the progress bar at <paramref name="fraction"/> of it: the message plays from there.</summary>
    public void Seek(string url, double fraction)
    {
        fraction = Math.Clamp(fraction, 0, 1);
        if (url == current && clip is { } playing && output is not null && state is VoiceState.Playing or VoiceState.Paused)
        {
            output.Seek((int)(fraction * playing.Samples.Length));
            return;
        }

        if (url == current && state == VoiceState.Loading)
        {
            startAt = fraction * Total(url);
            return;
        }

        Start(url, fraction * Total(url));
    }

    /// <summary>Stops whatever plays (the conversation was left).</summary>
    public void Stop()
    {
        output?.Stop();
        current = null;
        clip = null;
        loading = null;
        state = VoiceState.Idle;
    }

    public void Dispose()
    {
        Stop();
        stopping.Cancel();
        stopping.Dispose();
    }

    private void Start(string url, double fromSeconds)
    {
        Stop();
        current = url;
        startAt = fromSeconds;
        if (output is null)
        {
            state = VoiceState.NoDevice;
            return;
        }

        state = VoiceState.Loading;
        var token = stopping.Token;
        loading = Task.Run(async () => VoiceClip.Decode(await fetch(url, token)), token);
    }

    // Takes up a finished load and notices the end of the clip.
    private void Advance()
    {
        if (state == VoiceState.Loading && loading is { IsCompleted: true } done)
        {
            loading = null;
            if (done.IsCompletedSuccessfully && output is not null)
            {
                clip = done.GetAwaiter().GetResult();
                totals[current!] = Task.FromResult(clip.Seconds);
                state = output.Play(clip, (int)Math.Min(startAt * clip.Frequency, clip.Samples.Length - 1)) ? VoiceState.Playing : VoiceState.Failed;
                if (state == VoiceState.Failed)
                {
                    log("Voice message could not be played: the audio device took no stream");
                }
            }
            else
            {
                log($"Voice message could not be played: {(done.Exception is { } error ? MediaAddress.ForLog(current!, error.GetBaseException()) : "cancelled")}");
                state = VoiceState.Failed;
            }
        }

        if (state == VoiceState.Playing && clip is { } playing && output!.Position >= playing.Samples.Length)
        {
            Stop();
        }
    }

    private VoiceStatus Idle(string url)
    {
        var total = TotalTask(url);
        return new VoiceStatus(VoiceState.Idle, 0, Seconds(total), !total.IsCompleted);
    }

    private double Total(string url) => Seconds(TotalTask(url));

    private static double Seconds(Task<double> total) => total.IsCompletedSuccessfully ? total.GetAwaiter().GetResult() : 0;

    private Task<double> TotalTask(string url)
    {
        if (!totals.TryGetValue(url, out var total))
        {
            if (totals.Count >= MaxTotals)
            {
                totals.Clear();
            }

            var token = stopping.Token;
            total = Task.Run(async () =>
            {
                try
                {
                    return Mp3Frames.Seconds(await fetch(url, token));
                }
                finally
                {
                    Interlocked.Increment(ref totalsArrived);
                }
            }, token);
            totals.Add(url, total);
        }

        return total;
    }
}
