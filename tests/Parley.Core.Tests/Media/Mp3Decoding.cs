/*
 * Turns MP3 bytes into samples that tests can measure, through a temporary file that is deleted
 * even when decoding fails. It needs an ffmpeg executable that can be started by name.
 */
using System.Diagnostics;

namespace Parley.Core.Tests.Media;

/// <summary>Decodes MP3 bytes with the system's ffmpeg to mono 16-bit samples at 44100 Hz (gapless, as players do).</summary>
internal static class Mp3Decoding
{
    public static short[] DecodeMono44100(byte[] mp3)
    {
        var path = Path.Combine(Path.GetTempPath(), $"parley-{Guid.NewGuid():N}.mp3");
        File.WriteAllBytes(path, mp3);
        try
        {
            var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-i", path, "-f", "s16le", "-ac", "1", "-ar", "44100", "-"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var ffmpeg = Process.Start(start)!;
            using var pcm = new MemoryStream();
            // Standard error is drained while standard output is copied, because ffmpeg would
            // block on a full error pipe and the copy would then never end.
            var errors = ffmpeg.StandardError.ReadToEndAsync();
            ffmpeg.StandardOutput.BaseStream.CopyTo(pcm);
            ffmpeg.WaitForExit();
            Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not decode the MP3: {errors.GetAwaiter().GetResult()}");
            var bytes = pcm.ToArray();
            var samples = new short[bytes.Length / 2];
            // BlockCopy counts bytes, so the sample count is doubled; an odd trailing byte is
            // dropped.
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return samples;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
