namespace Parley.Core.Platform;

/// <summary>A sound clip the app can play.</summary>
public interface IAudioClip
{
    string Name { get; }
}

public interface ISoundPlayer
{
    void PlayOneShot(IAudioClip clip);
}
