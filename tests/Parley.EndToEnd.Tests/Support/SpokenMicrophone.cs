using Parley.Core.Platform;

namespace Parley.EndToEnd.Tests.Support;

/// <summary>A microphone that hears a steady hum: a started recording holds <see cref="Recorded"/> frames of it when stopped.</summary>
public sealed class SpokenMicrophone : IMicrophone
{
    private AudioClip? clip;

    public int Recorded { get; set; } = 44100;

    public AudioClip? Start(bool loop, int lengthSec, int frequency)
    {
        clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        clip.SetData(Enumerable.Range(0, Recorded).Select(i => 0.4f * MathF.Sin(2 * MathF.PI * 220 * i / frequency)).ToArray(), 0);
        return clip;
    }

    public int GetPosition() => clip is null ? 0 : Recorded;

    public bool IsRecording => clip is not null;

    public void End() => clip = null;
}
