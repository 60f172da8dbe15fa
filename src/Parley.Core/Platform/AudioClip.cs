namespace Parley.Core.Platform;

/// <summary>
/// A sound clip held in memory as 32-bit float values, interleaved by channel. A microphone may write
/// into it from its capture thread while the main thread reads, so every access takes the clip's lock.
/// </summary>
public sealed class AudioClip : IAudioClip
{
    private readonly float[] values;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        values = new float[checked(samples * channels)];
    }

    public string Name { get; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Copies values from frame <paramref name="offsetSamples"/> on, as many as fit in <paramref name="target"/> or remain.</summary>
    public int GetData(Span<float> target, int offsetSamples)
    {
        lock (values)
        {
            return Copy(values.AsSpan(ValueIndex(offsetSamples)), target);
        }
    }

    /// <summary>Writes values from frame <paramref name="offsetSamples"/> on; values past the clip's end are dropped.</summary>
    public int SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        lock (values)
        {
            return Copy(source, values.AsSpan(ValueIndex(offsetSamples)));
        }
    }

    private static int Copy(ReadOnlySpan<float> source, Span<float> target)
    {
        var count = Math.Min(source.Length, target.Length);
        source[..count].CopyTo(target);
        return count;
    }

    private int ValueIndex(int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offsetSamples, samples);
        return offsetSamples * channels;
    }
}
