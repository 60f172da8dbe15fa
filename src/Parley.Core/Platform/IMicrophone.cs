namespace Parley.Core.Platform;

/// <summary>
/// The default recording device. Main thread only; the device fills the clip from its own thread.
/// </summary>
public interface IMicrophone
{
    /// <summary>
    /// Starts recording mono float samples at <paramref name="frequency"/> into a new clip of
    /// <paramref name="lengthSec"/> seconds; without looping the recording stops when the clip is full.
    /// Null when there is no recording device (nothing records).
    /// </summary>
    AudioClip? Start(bool loop, int lengthSec, int frequency);

    /// <summary>The number of sample frames recorded into the current clip; 0 when idle.</summary>
    int GetPosition();

    /// <summary>Stops recording; the clip keeps what it holds.</summary>
    void End();

    /// <summary>Whether a <see cref="Start"/> gave a clip and <see cref="End"/> has not been called since.</summary>
    bool IsRecording { get; }

    /// <summary>The loudness of what was just recorded, 0 to 1, for a level meter; 0 when idle.</summary>
    float Level => 0;
}
