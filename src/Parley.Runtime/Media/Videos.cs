/*
 * Reads a video's frame size, duration and rotation from its container headers. Both public
 * methods go through TryRead, which gives null for a file it cannot use; IsVideo turns that into
 * false, Read into an exception. Each call opens and parses the file again, as no state is kept.
 */
using MetadataExtractor;
using MetadataExtractor.Formats.QuickTime;
using Parley.Core.Platform;

namespace Parley.Runtime.Media;

/// <summary>Reads an MP4/QuickTime container's movie and track headers with MetadataExtractor. Safe on any thread.</summary>
public static class Videos
{
    /// <summary>True when the file's content is a container with a movie header and a picture track.</summary>
    public static bool IsVideo(string path) => TryRead(path) is not null;

    /// <exception cref="InvalidDataException">The file is no video whose container is read.</exception>
    public static VideoProperties Read(string path) => TryRead(path) ?? throw new InvalidDataException($"Not a video container: {path}");

    private static VideoProperties? TryRead(string path)
    {
        IReadOnlyList<MetadataExtractor.Directory> directories;
        try
        {
            using var stream = File.OpenRead(path);
            directories = QuickTimeMetadataReader.ReadMetadata(stream);
        }
        catch (Exception e) when (e is ImageProcessingException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }

        var movie = directories.OfType<QuickTimeMovieHeaderDirectory>().FirstOrDefault();
        // Sound tracks have a header too, with width 0, so the first track with a positive width
        // is taken.
        var picture = directories.OfType<QuickTimeTrackHeaderDirectory>()
            .FirstOrDefault(track => track.TryGetDouble(QuickTimeTrackHeaderDirectory.TagWidth, out var width) && width > 0);
        if (movie is null || picture is null)
        {
            return null;
        }

        // A missing height or rotation tag leaves 0 and does not reject the file.
        picture.TryGetDouble(QuickTimeTrackHeaderDirectory.TagHeight, out var height);
        picture.TryGetDouble(QuickTimeTrackHeaderDirectory.TagWidth, out var frameWidth);
        picture.TryGetDouble(QuickTimeTrackHeaderDirectory.TagRotation, out var rotation);
        return new VideoProperties((int)frameWidth, (int)height, DurationMs(movie), NormalDegrees(rotation));
    }

    /// <summary>
    /// Raw units are divided by the time scale: 1500 units at 600 per second give 2500 ms. Without
    /// a usable duration or scale the result is 0.
    /// </summary>
    private static long DurationMs(QuickTimeMovieHeaderDirectory movie) => movie.GetObject(QuickTimeMovieHeaderDirectory.TagDuration) switch
    {
        TimeSpan span => (long)span.TotalMilliseconds,
        _ => movie.TryGetInt64(QuickTimeMovieHeaderDirectory.TagDuration, out var units)
            && movie.TryGetInt64(QuickTimeMovieHeaderDirectory.TagTimeScale, out var scale) && scale > 0
            ? units * 1000 / scale
            : 0,
    };

    /// <summary>
    /// A C# remainder keeps its sign, so 360 is added before the second one: -90 becomes 270.
    /// </summary>
    private static int NormalDegrees(double rotation) => (((int)Math.Round(rotation) % 360) + 360) % 360;
}
