using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Parley.AppFigures;

/// <summary>
/// The built parley executable on a virtual display, with its own home and XDG directories under
/// <see cref="Root"/> (kept between runs, so a second run finds the account and its server data),
/// watched through its debug dump and driven with xdotool.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    /// <summary>
    /// Limits one WaitForDump call, not the whole run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly string display;

    private AppProcess(Process process, string root, string display, Stopwatch sinceStart)
    {
        this.process = process;
        this.display = display;
        Root = root;
        SinceStart = sinceStart;
    }

    public string Root { get; }

    public int Pid => process.Id;

    public Stopwatch SinceStart { get; }

    public string DumpPath => Path.Combine(Root, "dump.json");

    public static AppProcess Start(string executable, string root, string display)
    {
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add($"--Parley:DebugDump={Path.Combine(root, "dump.json")}");
        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = root;
        foreach (var (name, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state") })
        {
            start.Environment[name] = Path.Combine(root, folder);
        }
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        // A root used before still holds the last run's dump, and WaitForDump could take that old
        // state for the new process's. A missing file is no error here, but the root directory
        // must exist.
        File.Delete(Path.Combine(root, "dump.json"));
        // Started before the process, so the time includes the launch itself.
        var clock = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException("parley did not start");
        // Both redirected streams are read and thrown away; otherwise a full pipe would block the
        // app as it writes.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new AppProcess(process, root, display, clock);
    }

    /// <summary>Waits (polling every few milliseconds) until the dump satisfies <paramref name="condition"/>.</summary>
    public JsonElement WaitForDump(Func<JsonElement, bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        JsonElement? last = null;
        while (clock.Elapsed < Bound)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"{what}: parley exited with {process.ExitCode}");
            }
            if (TryReadDump(out var dump))
            {
                last = dump;
                if (condition(dump))
                {
                    return dump;
                }
            }
            Thread.Sleep(2);
        }
        throw new TimeoutException($"{what}: not seen within {Bound.TotalSeconds} s; last dump: {last?.GetRawText() ?? "none"}");
    }

    /// <summary>
    /// Types the text in pieces, each once the window took the one before: within one frame the window
    /// reads the keys and the characters apart, so a slow frame would otherwise take text typed after a
    /// Tab as if typed before it (and Raylib keeps at most 16 characters a frame).
    /// </summary>
    public void Type(string text)
    {
        var typed = Counter(WaitForDump(_ => true, "window state"), "charactersTyped");
        foreach (var piece in text.Chunk(8))
        {
            typed += piece.Length;
            XDo("type", "--delay", "15", new string(piece));
            WaitForDump(dump => Counter(dump, "charactersTyped") >= typed, $"\"{new string(piece)}\" taken by the window");
        }
    }

    /// <summary>Presses a key and waits until the window took it.</summary>
    public void Key(string key) => PressKeys(1, "key", key);

    /// <summary>A shortcut with its modifier held for a few frames, as a hand would ("ctrl", "a").</summary>
    public void Shortcut(string modifier, string key) =>
        PressKeys(2, "keydown", modifier, "sleep", "0.1", "key", "--delay", "100", key, "sleep", "0.1", "keyup", modifier);

    /// <summary>Presses a key without waiting (the caller times what follows).</summary>
    public void Press(string key) => XDo("key", key);

    /// <summary>Moves the pointer to a point of the app's window.</summary>
    public void PointAt(int x, int y) => XDo("search", "--sync", "--name", "Parley", "mousemove", "--window", "%1", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void Click() => XDo("click", "1");

    /// <summary>Turns the wheel <paramref name="notches"/> times, one notch every 16 ms.</summary>
    public void Wheel(bool down, int notches) => XDo("click", "--repeat", notches.ToString(CultureInfo.InvariantCulture), "--delay", "16", down ? "5" : "4");

    /// <summary>Ends the app as a termination signal does (it closes its window and quits) and waits for it.</summary>
    public void Stop()
    {
        // Process.Kill would end the app at once on Linux, so the kill command is used to send
        // TERM and let it shut down.
        Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
        }
        // Unlike the timed overload, this also waits until the redirected output has reached its
        // end.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    private void PressKeys(int count, params string[] xdotool)
    {
        var pressed = Counter(WaitForDump(_ => true, "window state"), "keysPressed") + count;
        XDo(xdotool);
        WaitForDump(dump => Counter(dump, "keysPressed") >= pressed && !dump.GetProperty("modifiersDown").GetBoolean(), $"{string.Join(' ', xdotool)} taken by the window");
    }

    private static long Counter(JsonElement dump, string name) => dump.GetProperty(name).GetInt64();

    /// <summary>
    /// A dump that is missing or only half written gives false, so the caller's next poll tries
    /// again. The element is cloned because the document that backs it is disposed on return.
    /// </summary>
    private bool TryReadDump(out JsonElement dump)
    {
        dump = default;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(DumpPath));
            dump = document.RootElement.Clone();
            return true;
        }
        catch (Exception error) when (error is IOException or JsonException)
        {
            return false;
        }
    }

    /// <summary>Saves the whole display as a PNG file.</summary>
    public void Screenshot(string file) => Run("import", "-window", "root", file);

    private void XDo(params string[] args) => Run("xdotool", args);

    private void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        process.WaitForExit();
    }
}
