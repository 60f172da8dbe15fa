/*
 * Puts real media files on disk so that tests can run loaders on them. The file-making methods
 * write into one temporary directory created with the instance and return the full path, so
 * reusing a name overwrites the earlier file. Disposing removes the directory with everything in
 * it, so paths are valid only until then. Videos need an ffmpeg with libx264 on the search path.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Parley.Runtime.Tests.Media;

/// <summary>Pictures drawn with SkiaSharp and short videos made by the system's ffmpeg, in a directory of their own.</summary>
public sealed class MediaFixtures : IDisposable
{
    private readonly DirectoryInfo directory = System.IO.Directory.CreateTempSubdirectory("parley-media-");

    /// <summary>An orange top-left quarter on <paramref name="background"/> (steel blue unless given).</summary>
    public string Picture(string name, int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg, SKColor? background = null)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(background ?? SKColors.SteelBlue);
            using var paint = new SKPaint { Color = SKColors.Orange };
            canvas.DrawRect(0, 0, width / 2f, height / 2f, paint);
        }
        using var data = bitmap.Encode(format, 90);
        var path = Path.Combine(directory.FullName, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>An H.264 MP4 with sound; <paramref name="rotation"/> is written as the picture track's display rotation.</summary>
    public string Video(string name, int width, int height, double seconds, int rotation = 0)
    {
        var path = Path.Combine(directory.FullName, name);
        var upright = path + ".upright.mp4";
        // The invariant culture keeps 0.5 from becoming "0,5" on a machine with a decimal comma.
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate=25", "-f", "lavfi", "-i", "sine=frequency=440",
            "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", upright);
        // The second pass copies the streams and adds only the rotation, so the coded frame stays
        // width by height. The format is named because the target may have a misleading extension
        // such as clip.jpg, from which ffmpeg would choose another one.
        Run("ffmpeg", "-v", "error", "-y", "-i", upright, "-c", "copy", "-metadata:s:v:0", $"rotate={rotation}", "-f", "mp4", path);
        File.Delete(upright);
        return path;
    }

    public string Text(string name, string content)
    {
        var path = Path.Combine(directory.FullName, name);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose() => directory.Delete(recursive: true);

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        // Read before waiting: a child that fills the error pipe would block and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors}");
    }
}
