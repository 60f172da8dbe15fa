using Parley.Runtime.Media;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>Plays the app's clips on the default audio device, each file loaded once. Main thread only.</summary>
public sealed class RaylibSoundOutput : ISoundOutput, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = [];
    private readonly Action<string> log;

    private RaylibSoundOutput(Action<string> log) => this.log = log;

    /// <summary>The output on the default device, or null (logged) when there is no audio device.</summary>
    public static RaylibSoundOutput? Open(Action<string> log)
    {
        if (SoundSystemPresent())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibSoundOutput(log);
            }
        }
        log("No audio device: sounds are not played");
        return null;
    }

    // Without sound cards or a sound server the audio library only fills the terminal with its
    // failed probes, so it is not asked at all.
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        var runtimeDirectory = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        return Directory.Exists("/dev/snd")
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (runtimeDirectory.Length > 0 && (File.Exists(Path.Combine(runtimeDirectory, "pulse", "native")) || File.Exists(Path.Combine(runtimeDirectory, "pipewire-0"))));
    }

    public void Play(SoundClip clip)
    {
        if (!sounds.TryGetValue(clip.FilePath, out var sound))
        {
            sound = Raylib.LoadSound(clip.FilePath);
            sounds.Add(clip.FilePath, sound);
            if (!Raylib.IsSoundValid(sound))
            {
                log($"Sound {clip.Name} could not be loaded from {clip.FilePath}");
            }
        }
        if (Raylib.IsSoundValid(sound))
        {
            Raylib.PlaySound(sound);
        }
    }

    public void Dispose()
    {
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
