using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Parley.AppFigures;

/// <summary>
/// Figures of a signed-in window: the main thread's CPU time per drawn frame while the wheel scrolls
/// the contact list (the debug dump's own time left out), and idle CPU with a conversation open.
/// </summary>
internal static class FrameFigures
{
    private const int Notches = 300;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    /// <summary>The wheel turned one notch every 16 ms down the list, and the main thread's time per frame it drew.</summary>
    public static void Scrolling(AppProcess parley, string what, string? traceFile)
    {
        parley.PointAt(240, 600);
        Thread.Sleep(Settle);
        using var trace = traceFile is null ? null : Trace(parley.Pid, traceFile);
        var before = parley.WaitForDump(_ => true, "dump");
        var cpuBefore = ProcessFigures.MainThreadCpuTime(parley.Pid);
        var processBefore = ProcessFigures.CpuTime(parley.Pid);
        parley.Wheel(down: true, Notches);
        // The window may still be drawing the last notches when xdotool returns.
        Thread.Sleep(200);
        var after = parley.WaitForDump(_ => true, "dump");
        var cpu = ProcessFigures.MainThreadCpuTime(parley.Pid) - cpuBefore;
        var process = ProcessFigures.CpuTime(parley.Pid) - processBefore;
        var frames = Frames(after) - Frames(before);
        var dumpMs = DumpMs(after) - DumpMs(before);
        var scrolled = after.GetProperty("page").GetProperty("contactScroll").GetDouble() - before.GetProperty("page").GetProperty("contactScroll").GetDouble();
        var perFrame = (cpu.TotalMilliseconds - dumpMs) / Math.Max(1, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[{what}] Scrolling: {frames} frames drawn for {Notches} wheel notches ({scrolled:F0} px), main thread {perFrame:F3} ms of CPU per frame"
            + $" (dump's {dumpMs / Math.Max(1, frames):F3} ms left out), the whole process {process.TotalMilliseconds / Math.Max(1, frames):F3} ms per frame"));
    }

    /// <summary>The page calls run so far and the mean time of one, its completion included, as the app timed them.</summary>
    public static void PageCalls(AppProcess parley, string what)
    {
        var dump = parley.WaitForDump(_ => true, "dump");
        var calls = dump.GetProperty("pageCalls").GetInt64();
        var ms = dump.GetProperty("pageCallMs").GetDouble();
        var cpuMs = dump.GetProperty("pageCallCpuMs").GetDouble();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[{what}] Page calls: {calls} run, {ms * 1000 / Math.Max(1, calls):F1} µs each on average ({cpuMs * 1000 / Math.Max(1, calls):F1} µs of the main thread's CPU; with its completion, by the app's clock)"));
    }

    /// <summary>Opens the first entry of the list with a click and measures idle CPU while its conversation is shown.</summary>
    public static void ConversationIdle(AppProcess parley, TimeSpan idle, string what)
    {
        parley.PointAt(240, 250);
        parley.Click();
        parley.WaitForDump(state => state.GetProperty("page").GetProperty("conversationOpen").GetBoolean(), "conversation open");
        parley.PointAt(5, 5);
        Thread.Sleep(Settle);
        Console.WriteLine($"[{what}] Idle CPU with a conversation open over {idle.TotalSeconds:F0} s: {ProcessFigures.CpuPercent(parley.Pid, idle):F2} % of a core");
    }

    // dotnet-trace's sampled stacks of every thread while the list scrolls, in the speedscope format beside the file.
    private static Process Trace(int pid, string file)
    {
        var start = new ProcessStartInfo("dotnet-trace") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { "collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "--profile", "dotnet-sampled-thread-time", "--format", "Speedscope", "--duration", "00:00:00:08", "-o", file })
        {
            start.ArgumentList.Add(arg);
        }
        var trace = Process.Start(start) ?? throw new InvalidOperationException("dotnet-trace did not start");
        trace.OutputDataReceived += (_, _) => { };
        trace.BeginOutputReadLine();
        Thread.Sleep(1500);
        return trace;
    }

    private static long Frames(JsonElement dump) => dump.GetProperty("framesDrawn").GetInt64();

    private static double DumpMs(JsonElement dump) => dump.GetProperty("dumpCpuMs").GetDouble();
}
