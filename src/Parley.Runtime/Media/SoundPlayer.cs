using Parley.Core.Platform;

namespace Parley.Runtime.Media;

/// <summary>A sound clip read from a file (for example the missed-messages sound).</summary>
public sealed record SoundClip(string Name, string FilePath) : IAudioClip;

/// <summary>Plays clips through an audio device; the window provides one when it has audio.</summary>
public interface ISoundOutput
{
    void Play(SoundClip clip);
}

/// <summary>Plays each clip once on the output; without an output nothing plays and that is logged once. Main thread only.</summary>
public sealed class SoundPlayer(ISoundOutput? output, Action<string> log) : ISoundPlayer
{
    private bool missingOutputLogged;

    public void PlayOneShot(IAudioClip clip)
    {
        if (output is not null && clip is SoundClip soundClip)
        {
            output.Play(soundClip);
            return;
        }
        if (!missingOutputLogged)
        {
            missingOutputLogged = true;
            log($"No audio device: sounds such as {clip.Name} are not played");
        }
    }
}
