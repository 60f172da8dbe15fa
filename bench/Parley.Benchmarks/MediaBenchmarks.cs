using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Parley.Core.Media;
using Parley.Core.Platform;
using Parley.Runtime.Media;
using SkiaSharp;

namespace Parley.Benchmarks;

/// <summary>
/// Encoding a 30-second mono 44100 Hz voice clip at 64 kbit/s in process, against the <c>lame -b 64</c>
/// command line on the same 16-bit PCM in the same run (its process start included, as a user of the
/// command pays it).
/// </summary>
[MemoryDiagnoser]
public class VoiceEncodingBenchmarks
{
    private const int Rate = 44100;

    private AudioClip clip = null!;
    private string pcmPath = "";

    [GlobalSetup]
    public void Setup()
    {
        clip = SpeechLike(30 * Rate);
        var values = new float[clip.samples];
        clip.GetData(values, 0);
        var pcm = new byte[values.Length * 2];
        SavWav.ConvertTo16Bit(values, pcm);
        pcmPath = Path.Combine(Path.GetTempPath(), $"parley-bench-voice-{Environment.ProcessId}.pcm");
        File.WriteAllBytes(pcmPath, pcm);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(pcmPath);

    [Benchmark]
    public byte[] ConvertWavToMp3() => WavToMp3.ConvertWavToMp3(clip, 64, _ => { });

    [Benchmark(Baseline = true)]
    public int LameCommandLine()
    {
        var start = new ProcessStartInfo("lame", ["--quiet", "-r", "-s", "44.1", "--bitwidth", "16", "--signed", "--little-endian", "-m", "m", "-b", "64", pcmPath, "-"])
        {
            RedirectStandardOutput = true,
        };
        using var lame = Process.Start(start)!;
        using var mp3 = new MemoryStream();
        lame.StandardOutput.BaseStream.CopyTo(mp3);
        lame.WaitForExit();
        return (int)mp3.Length;
    }

    /// <summary>A tone whose pitch and loudness move like a voice, with pauses between syllables.</summary>
    private static AudioClip SpeechLike(int samples)
    {
        var values = new float[samples];
        var phase = 0.0;
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / Rate;
            phase += 2 * Math.PI * (180 + (60 * Math.Sin(2 * Math.PI * 1.3 * t))) / Rate;
            values[i] = (float)(0.6 * Math.Max(0, Math.Sin(2 * Math.PI * 3 * t)) * (Math.Sin(phase) + (0.3 * Math.Sin(3 * phase))));
        }
        var voice = AudioClip.Create("playRecordClip", samples, 1, Rate);
        voice.SetData(values, 0);
        return voice;
    }
}

/// <summary>Preparing a 12-megapixel camera JPEG picked from the gallery: decode, scale to 512, encode at quality 75.</summary>
[MemoryDiagnoser]
public class GalleryPictureBenchmarks
{
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        using var bitmap = new SKBitmap(4000, 3000);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(4000, 3000),
                [SKColors.SteelBlue, SKColors.Orange, SKColors.ForestGreen], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawRect(0, 0, 4000, 3000, paint);
            using var noise = SKShader.CreatePerlinNoiseFractalNoise(0.05f, 0.05f, 4, 7);
            using var grain = new SKPaint { Shader = noise, BlendMode = SKBlendMode.Overlay };
            canvas.DrawRect(0, 0, 4000, 3000, grain);
        }
        using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 92);
        path = Path.Combine(Path.GetTempPath(), $"parley-bench-camera-{Environment.ProcessId}.jpg");
        File.WriteAllBytes(path, jpeg.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark]
    public int PrepareCameraPicture()
    {
        using var picture = Pictures.Load(path, 512);
        return picture.EncodeToJPG(75).Length;
    }
}
