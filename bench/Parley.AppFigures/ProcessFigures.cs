using System.Globalization;

namespace Parley.AppFigures;

/// <summary>What /proc tells of a process: its CPU time so far and its resident memory.</summary>
internal static class ProcessFigures
{
    private const double TicksPerSecond = 100;

    public static TimeSpan CpuTime(int pid) => StatCpuTime($"/proc/{pid}/stat");

    /// <summary>The CPU time of the process's first thread, the one that runs the window.</summary>
    public static TimeSpan MainThreadCpuTime(int pid) => StatCpuTime($"/proc/{pid}/task/{pid}/stat");

    private static TimeSpan StatCpuTime(string path)
    {
        var stat = File.ReadAllText(path);
        // The fields after the command's closing parenthesis, from the state (field 3) on.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    public static double ResidentMiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(line => line.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>The share of one core the process used over <paramref name="span"/>, in per cent.</summary>
    public static double CpuPercent(int pid, TimeSpan span)
    {
        var before = CpuTime(pid);
        Thread.Sleep(span);
        return (CpuTime(pid) - before) / span * 100;
    }
}
