namespace Parley.Desktop.Media;

/// <summary>Where a decoded voice clip is heard: the window's audio device, or a test's fake. Main thread only.</summary>
public interface IVoiceOutput
{
    /// <summary>Starts <paramref name="clip"/> at sample <paramref name="from"/>, replacing whatever played; false when the device took no stream.</summary>
    bool Play(VoiceClip clip, int from);

    void Pause();

    void Resume();

    /// <summary>Moves the clip that plays (or is paused) to sample <paramref name="sample"/>.</summary>
    void Seek(int sample);

    /// <summary>The audio clock: how many samples of the clip have gone to the device.</summary>
    int Position { get; }

    /// <summary>Stops and lets go of the clip.</summary>
    void Stop();
}
