using System.Globalization;

namespace Parley.AppFigures;

/// <summary>
/// What a process's resident memory is made of, read from /proc/PID/smaps: each mapping's resident size
/// added up by what it maps (a library, the executable, a font, the C heap, anonymous memory).
/// </summary>
internal static class MemoryMap
{
    public static IReadOnlyList<(string Part, double MiB)> ByMapping(int pid)
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        var current = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (IsMappingLine(line))
            {
                current = Name(line);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                parts[current] = parts.GetValueOrDefault(current) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        return [.. parts.Select(part => (part.Key, part.Value / 1024.0)).OrderByDescending(part => part.Item2)];
    }

    /// <summary>The largest parts, one line each, and the rest summed.</summary>
    public static string Describe(int pid, int largest = 14)
    {
        var parts = ByMapping(pid);
        var lines = parts.Take(largest).Select(part => FormattableString.Invariant($"    {part.MiB,6:F1} MiB  {part.Part}"));
        var rest = parts.Skip(largest).Sum(part => part.MiB);
        return string.Join(Environment.NewLine, lines.Append(FormattableString.Invariant($"    {rest,6:F1} MiB  {parts.Count - largest} smaller mappings")));
    }

    // "start-end perms offset dev inode [path]": the mapping's own line, as against its "Key: value" lines.
    private static bool IsMappingLine(string line) =>
        line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf('-') is > 0 and var dash && line.IndexOf(' ') > dash;

    private static string Name(string line)
    {
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var path = fields.Length == 6 ? fields[5].Trim() : "";
        return path switch
        {
            "" => "anonymous (GC heap, thread arenas, textures, stacks)",
            "[heap]" => "C heap of the main thread",
            _ when path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) => "JIT code (double mapped)",
            _ => path,
        };
    }
}
