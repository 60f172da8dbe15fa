using System.Runtime.InteropServices;
using Parley.Core.Platform;

namespace Parley.Runtime.Media;

/// <summary>
/// The default recording device through PulseAudio (or PipeWire's PulseAudio service): float mono
/// samples read on a capture thread of its own straight into the clip. No sound server, or no
/// libpulse-simple, means no microphone. Start, position and end are called on the main thread.
/// </summary>
/// <param name="server">The sound server's address; null for the user's default one.</param>
public sealed partial class PulseMicrophone(Action<string> log, string? server = null) : IMicrophone
{
    private const string Library = "libpulse-simple.so.0";
    private const int FloatLittleEndian = 5;
    private const int Record = 2;
    private const int ChunkFrames = 1024;

    private Capture? capture;

    /// <summary>The loudness of the latest captured chunk, 0 to 1, for a level meter.</summary>
    public float Level => capture?.Level ?? 0;

    public AudioClip? Start(bool loop, int lengthSec, int frequency)
    {
        End();
        var sampleFormat = new SampleSpec { format = FloatLittleEndian, rate = (uint)frequency, channels = 1 };
        IntPtr stream;
        int error;
        try
        {
            stream = pa_simple_new(server, "Parley", Record, null, "Voice message", ref sampleFormat, IntPtr.Zero, IntPtr.Zero, out error);
        }
        catch (DllNotFoundException)
        {
            log("No microphone: libpulse-simple is missing (Debian package libpulse0)");
            return null;
        }
        if (stream == IntPtr.Zero)
        {
            log($"No microphone: the sound server gave no recording stream (error {error})");
            return null;
        }

        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        capture = new Capture(stream, clip, loop, log);
        return clip;
    }

    public int GetPosition() => capture?.Position ?? 0;

    public bool IsRecording => capture is not null;

    public void End()
    {
        capture?.Stop();
        capture = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int format;
        public uint rate;
        public byte channels;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_simple_new(string? server, string name, int direction, string? device, string streamName,
        ref SampleSpec sampleFormat, IntPtr channelMap, IntPtr bufferAttributes, out int error);

    [LibraryImport(Library)]
    private static partial int pa_simple_read(IntPtr stream, ref float data, nuint bytes, out int error);

    [LibraryImport(Library)]
    private static partial void pa_simple_free(IntPtr stream);

    /// <summary>One recording: its thread reads chunks until stopped or, without looping, until the clip is full.</summary>
    private sealed class Capture
    {
        private readonly IntPtr stream;
        private readonly AudioClip clip;
        private readonly bool loop;
        private readonly Action<string> log;
        private volatile bool stopped;
        private int position;
        private float level;

        public Capture(IntPtr stream, AudioClip clip, bool loop, Action<string> log)
        {
            this.stream = stream;
            this.clip = clip;
            this.loop = loop;
            this.log = log;
            new Thread(Run) { IsBackground = true, Name = "Microphone capture" }.Start();
        }

        public int Position => Volatile.Read(ref position);

        public float Level => Volatile.Read(ref level);

        public void Stop() => stopped = true;

        private void Run()
        {
            var chunk = new float[ChunkFrames];
            try
            {
                while (!stopped)
                {
                    if (pa_simple_read(stream, ref chunk[0], (nuint)(chunk.Length * sizeof(float)), out var error) < 0)
                    {
                        log($"Microphone capture ended (error {error})");
                        return;
                    }
                    if (stopped || !Store(chunk))
                    {
                        return;
                    }
                }
            }
            finally
            {
                pa_simple_free(stream);
            }
        }

        /// <summary>Writes the chunk at the position; false once a clip that does not loop is full.</summary>
        private bool Store(float[] chunk)
        {
            var peak = 0f;
            foreach (var value in chunk)
            {
                peak = Math.Max(peak, Math.Abs(value));
            }
            Volatile.Write(ref level, Math.Min(1, peak));

            var at = Position;
            var written = clip.SetData(chunk, at);
            if (written < chunk.Length && loop)
            {
                clip.SetData(chunk.AsSpan(written), 0);
                Volatile.Write(ref position, chunk.Length - written);
                return true;
            }
            Volatile.Write(ref position, at + written);
            return at + written < clip.samples;
        }
    }
}
