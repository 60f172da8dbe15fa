using Parley.Core.Platform;

namespace Parley.Core.Media;

/// <summary>Encodes a recorded clip as MP3 through its in-memory WAV image.</summary>
public static class WavToMp3
{
    /// <summary>
    /// The clip's MP3 bytes at <paramref name="bitRate"/> kbit/s. Fails for a clip the MP3 writer does not
    /// take (other than 1 or 2 channels, a rate outside 8000 to 48000 Hz).
    /// </summary>
    public static byte[] ConvertWavToMp3(AudioClip clip, int bitRate, Action<string> log)
    {
        var values = new float[clip.samples * clip.channels];
        clip.GetData(values, 0);
        var pcm = new byte[values.Length * 2];
        SavWav.ConvertTo16Bit(values, pcm);

        using var output = new MemoryStream();
        using var wav = new MemoryStream(pcm.Length + SavWav.HEADER_SIZE);
        wav.Write(new byte[SavWav.HEADER_SIZE]);
        wav.Write(pcm);
        SavWav.WriteHeader(wav, clip, log);

        using var reader = new WavReader(wav);
        using (var writer = new LameMp3Writer(output, reader.Format, bitRate))
        {
            reader.CopyTo(writer);
            writer.Finish();
        }
        return output.ToArray();
    }
}
