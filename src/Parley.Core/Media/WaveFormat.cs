namespace Parley.Core.Media;

/// <summary>The audio format of a WAV "fmt " chunk. <see cref="Encoding"/> 1 is integer PCM, 3 is IEEE float.</summary>
public sealed record WaveFormat(int Encoding, int Channels, int SampleRate, int BitsPerSample)
{
    public const int Pcm = 1;

    public int BlockAlign => Channels * BitsPerSample / 8;

    public int AverageBytesPerSecond => SampleRate * BlockAlign;
}
