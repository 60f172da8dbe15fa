using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parley.Desktop.Media;

/// <summary>
/// Plays a voice clip on the window's audio device: the device's own thread pulls the samples
/// through a callback, so playback needs no work in the window's frames and goes on while the
/// window is minimised. Open only once the audio device is ready. Main thread only, but for the callback.
/// </summary>
public sealed unsafe class RaylibVoiceOutput : IVoiceOutput, IDisposable
{
    // The device's callback carries no context of its own, so the clip it reads is this one source:
    // one voice output per process, which "one message at a time" asks for anyway.
    private static Source? playing;

    private AudioStream stream;
    private bool streaming;

    public int Position => Volatile.Read(ref playing)?.Position ?? 0;

    public bool Play(VoiceClip clip, int from)
    {
        Stop();
        stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return false;
        }

        Volatile.Write(ref playing, new Source(clip.Samples, from));
        streaming = true;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return true;
    }

    public void Pause()
    {
        if (streaming)
        {
            Raylib.PauseAudioStream(stream);
        }
    }

    public void Resume()
    {
        if (streaming)
        {
            Raylib.ResumeAudioStream(stream);
        }
    }

    public void Seek(int sample) => Volatile.Read(ref playing)?.Seek(sample);

    public void Stop()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }

        Volatile.Write(ref playing, null);
    }

    public void Dispose() => Stop();

    // On the audio device's thread, under the audio library's lock: fills the device's buffer, silence past the end.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var target = new Span<float>(buffer, (int)frames);
        if (Volatile.Read(ref playing) is { } source)
        {
            source.Read(target);
        }
        else
        {
            target.Clear();
        }
    }

    private sealed class Source(float[] samples, int from)
    {
        private int position = Math.Clamp(from, 0, samples.Length);

        public int Position => Volatile.Read(ref position);

        public void Seek(int sample) => Volatile.Write(ref position, Math.Clamp(sample, 0, samples.Length));

        public void Read(Span<float> target)
        {
            var at = Position;
            var count = Math.Clamp(samples.Length - at, 0, target.Length);
            samples.AsSpan(at, count).CopyTo(target);
            target[count..].Clear();
            // A seek from the main thread in between wins over this step.
            Interlocked.CompareExchange(ref position, at + count, at);
        }
    }
}
