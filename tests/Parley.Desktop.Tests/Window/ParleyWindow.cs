using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>
/// The real parley executable under its own virtual display (xvfb-run), with a fresh home and XDG
/// directories, driven with xdotool and watched through its debug dump and screenshots. Every wait
/// is bounded; disposing kills whatever still runs.
/// </summary>
internal sealed class ParleyWindow : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string root;
    private string display = "";
    private ulong window;

    private ParleyWindow(string root, Process process)
    {
        this.root = root;
        this.process = process;
    }

    public string DumpPath => Path.Combine(root, "dump.json");

    /// <summary>The run's own folder: its home, its temporary folder, its dump.</summary>
    public string Root => root;

    /// <summary>The process id of parley itself, as its window tells.</summary>
    public int AppProcessId => int.Parse(Run("xdotool", "getwindowpid", window.ToString()).Trim());

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static ParleyWindow Start(params string[] settings) => Start(new Dictionary<string, string>(), settings);

    /// <summary>Starts parley 800 × 900 and signs <paramref name="email"/> in (a new account on the embedded server) until the page shows.</summary>
    public static ParleyWindow StartSignedIn(string email, IReadOnlyDictionary<string, string>? environment = null)
    {
        var parley = Start(environment ?? new Dictionary<string, string>(), "--Parley:WindowWidth=800", "--Parley:WindowHeight=900");
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials(email, "secret12");
        parley.WaitForDump(state => state.GetProperty("page") is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(), "page shown");
        return parley;
    }

    /// <summary>Starts parley with <paramref name="environment"/> added to its fresh home's (a sound server's address, a PATH with stand-ins for system programs).</summary>
    public static ParleyWindow Start(IReadOnlyDictionary<string, string> environment, params string[] settings)
    {
        var root = Directory.CreateTempSubdirectory("parley-window-").FullName;
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -ac lets the test's own X client (the close request) connect without the cookie; -noreset keeps
        // the server from resetting when the window search's client leaves before parley connected. The
        // free display is searched from a random number, so that runs started at once do not race for one.
        foreach (var arg in new[] { "-a", "-n", Random.Shared.Next(100, 30_000).ToString(CultureInfo.InvariantCulture), "-s", "-ac -noreset -screen 0 800x1000x24", "sh", "-c", "echo \"$DISPLAY\" > \"$0\"; exec \"$@\"", Path.Combine(root, "display"), Executable, $"--Parley:DebugDump={Path.Combine(root, "dump.json")}" }.Concat(settings))
        {
            start.ArgumentList.Add(arg);
        }
        UseFreshHome(start, root);
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var parley = new ParleyWindow(root, Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start"));
        parley.process.OutputDataReceived += (_, line) => parley.Append(line.Data);
        parley.process.ErrorDataReceived += (_, line) => parley.Append(line.Data);
        parley.process.BeginOutputReadLine();
        parley.process.BeginErrorReadLine();
        try
        {
            parley.AttachToWindow();
        }
        catch
        {
            parley.Dispose();
            throw;
        }
        return parley;
    }

    /// <summary>Starts parley a second time for the same user and waits for it to end.</summary>
    public (int ExitCode, string Output) RunAgain(params string[] args)
    {
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        UseFreshHome(start, root);
        start.Environment["DISPLAY"] = display;
        var (exitCode, output, _) = RunToEnd(start, "the second parley");
        return (exitCode, output);
    }

    /// <summary>Runs parley with a fresh home where no window can be opened (<paramref name="display"/> null: no DISPLAY at all); returns its exit code and error output.</summary>
    public static (int ExitCode, string Error) RunWithoutWindow(string? display)
    {
        var root = Directory.CreateTempSubdirectory("parley-nowindow-").FullName;
        try
        {
            var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            UseFreshHome(start, root);
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null)
            {
                start.Environment["DISPLAY"] = display;
            }
            var (exitCode, _, error) = RunToEnd(start, "parley without a window");
            return (exitCode, error);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (int ExitCode, string Output, string Error) RunToEnd(ProcessStartInfo start, string what)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not end");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>Waits until the app's output (its log) contains <paramref name="text"/>, at least <paramref name="times"/> times.</summary>
    public void WaitForOutput(string text, string what, int times = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Output.Split(text).Length - 1 < times)
        {
            if (clock.Elapsed > DefaultWait || process.HasExited)
            {
                throw new TimeoutException($"{what}: \"{text}\" not logged\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the dump satisfies <paramref name="condition"/>; returns that dump.</summary>
    public JsonElement WaitForDump(Func<JsonElement, bool> condition, string what, TimeSpan? timeout = null)
    {
        var last = "";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (timeout ?? DefaultWait))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"{what}: parley exited with {process.ExitCode}\n{Output}");
            }
            if (TryReadDump(out var dump, out last) && condition(dump))
            {
                return dump;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"{what}: not seen within {(timeout ?? DefaultWait).TotalSeconds} s\nLast dump: {last}\nOutput:\n{Output}");
    }

    /// <summary>
    /// Types the text, each character outside the keyboard map (Cyrillic, emoji) on a key code of its
    /// own. The text goes in pieces, each once the window took the one before, so that a wait for a
    /// field's length never races the typing.
    /// </summary>
    public void Type(string text)
    {
        X11.MapCharacters(display, text);
        var typed = CharactersTyped(WaitForDump(_ => true, "window state"));
        foreach (var piece in text.EnumerateRunes().Select(rune => rune.ToString()).Chunk(8))
        {
            typed += piece.Length;
            Focus();
            XDo("type", "--delay", "20", string.Concat(piece));
            WaitForDump(dump => CharactersTyped(dump) == typed, $"\"{string.Concat(piece)}\" taken by the window");
        }
    }

    /// <summary>Types the e-mail and, after Tab, the password into the login panel, then presses Enter.</summary>
    public void EnterCredentials(string email, string password)
    {
        Type(email);
        WaitForDump(state => state.GetProperty("loginLength").GetInt32() == email.Length, "e-mail typed");
        Key("Tab");
        Type(password);
        WaitForDump(state => state.GetProperty("passwordLength").GetInt32() == password.Length, "password typed");
        Key("Return");
    }

    /// <summary>Presses a key and waits until the window took it.</summary>
    public void Key(string key) => PressKeys(1, "key", key);

    /// <summary>
    /// A shortcut with its modifier held for a few frames, as a hand would ("ctrl", "v"). The next key
    /// waits until the window took it and saw the modifier let go.
    /// </summary>
    public void Shortcut(string modifier, string key) =>
        PressKeys(2, "keydown", modifier, "sleep", "0.1", "key", "--delay", "100", key, "sleep", "0.1", "keyup", modifier);

    private void PressKeys(int count, params string[] xdotool)
    {
        var pressed = KeysPressed(WaitForDump(_ => true, "window state")) + count;
        Focus();
        XDo(xdotool);
        WaitForDump(dump => KeysPressed(dump) >= pressed && !dump.GetProperty("modifiersDown").GetBoolean(), $"{string.Join(' ', xdotool)} taken by the window");
    }

    /// <summary>Sends <paramref name="xdotool"/>'s keys to the window in one go, without waiting for the window between them.</summary>
    public void AtOnce(params string[] xdotool)
    {
        Focus();
        XDo(xdotool);
    }

    /// <summary>A click at window coordinates, held for a few frames as a hand would.</summary>
    public void Click(int x, int y) =>
        XDo("mousemove", "--window", window.ToString(), x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>A plain click of <paramref name="button"/> (1 left, 3 right): press and release back to back, as a touchpad tap.</summary>
    public void Tap(int x, int y, int button = 1) =>
        XDo("mousemove", "--window", window.ToString(), x.ToString(), y.ToString(), "click", button.ToString());

    /// <summary>A plain click (press and release back to back, as a touchpad tap) and, at once, typing.</summary>
    public void TapAndType(int x, int y, string text)
    {
        Focus();
        XDo("mousemove", "--window", window.ToString(), x.ToString(), y.ToString(), "click", "1", "type", text);
    }

    /// <summary>Puts a small red PNG on the display's clipboard, as a picture copied in another program (xclip holds it until the display ends).</summary>
    public string Display => display;

    public ulong Window => window;

    /// <summary>Presses <paramref name="key"/> in the window and in the same breath gives the focus to the root window.</summary>
    public void KeyThenLeave(string key)
    {
        Focus();
        XDo("key", key, "windowfocus", X11.RootWindow(display).ToString());
    }

    public void FocusWindow() => Focus();

    public void CopyPicture() =>
        Run("sh", "-c", "convert -size 40x30 xc:red png:- | xclip -selection clipboard -target image/png -in >/dev/null 2>&1");

    /// <summary>A screenshot of the whole virtual screen into the test's artefacts folder.</summary>
    public Screenshot Screenshot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        Run("import", "-window", "root", file);
        return new Screenshot(file, WindowOrigin());
    }

    /// <summary>
    /// Asserts what the screen shows. The dump tells a state once its first frame is on screen, and a
    /// change is drawn twice, so screenshots are taken again for a while until every check holds.
    /// </summary>
    public void AssertScreen(string name, params (Func<Screenshot, bool> Holds, string What)[] checks)
    {
        var clock = Stopwatch.StartNew();
        var shot = Screenshot(name);
        while (!checks.All(check => check.Holds(shot)) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(100);
            shot = Screenshot(name);
        }
        foreach (var (holds, what) in checks)
        {
            Assert.True(holds(shot), what);
        }
    }

    /// <summary>Closes the window as a window manager would and waits for the process to end.</summary>
    public int CloseWindow(TimeSpan? timeout = null)
    {
        X11.RequestClose(display, window);
        if (!process.WaitForExit(timeout ?? DefaultWait))
        {
            throw new TimeoutException($"parley did not exit after its window was closed\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Ends the run as a user would, by closing the window, so that xvfb-run stops its display and
    /// removes its files; only a run that does not end is killed.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited && window != 0)
        {
            try
            {
                X11.RequestClose(display, window);
                process.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
                // The display is gone already; the run is killed below.
            }
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A process still writing there; the temporary folder is left for the system to clean.
        }
    }

    // Home and XDG directories of a user who never ran Parley, inside the test's own folder.
    private static void UseFreshHome(ProcessStartInfo start, string root)
    {
        var home = Path.Combine(root, "home");
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, "run");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        // xvfb-run's folder and whatever the processes leave in the temporary folder stay in the
        // test's own folder, removed with it; .NET opens no diagnostic socket at all.
        start.Environment["TMPDIR"] = Path.Combine(root, "tmp");
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        Directory.CreateDirectory(Path.Combine(home, "run"));
        Directory.CreateDirectory(Path.Combine(root, "tmp"));
    }

    private static string Executable
    {
        get
        {
            // tests/Parley.Desktop.Tests/bin/<Configuration>/<tfm>/ beside src/Parley.Desktop/bin/<Configuration>/<tfm>/
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            var framework = testOutput.Name;
            var configuration = testOutput.Parent!.Name;
            var repository = testOutput.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repository, "src", "Parley.Desktop", "bin", configuration, framework, "parley");
        }
    }

    private void AttachToWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < DefaultWait)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"parley exited with {process.ExitCode} before its window appeared\n{Output}");
            }
            var displayFile = Path.Combine(root, "display");
            if (display.Length == 0 && File.Exists(displayFile))
            {
                display = File.ReadAllText(displayFile).Trim();
            }
            if (display.Length > 0 && TryRun(out var found, "xdotool", "search", "--name", "^Parley$") && ulong.TryParse(found.Split('\n')[0], out window))
            {
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"parley's window did not appear\n{Output}");
    }

    // Without a window manager nothing gives the window the keyboard, so each input asks for it.
    private void Focus() => XDo("windowfocus", "--sync", window.ToString());

    private (int X, int Y) WindowOrigin()
    {
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", window.ToString());
        int Value(string name) => int.Parse(geometry.Split('\n').First(line => line.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..]);
        return (Value("X"), Value("Y"));
    }

    private static long CharactersTyped(JsonElement dump) => dump.GetProperty("charactersTyped").GetInt64();

    private static long KeysPressed(JsonElement dump) => dump.GetProperty("keysPressed").GetInt64();

    private bool TryReadDump(out JsonElement dump, out string text)
    {
        dump = default;
        text = "";
        try
        {
            text = File.ReadAllText(DumpPath);
            dump = JsonDocument.Parse(text).RootElement.Clone();
            return true;
        }
        catch (Exception error) when (error is IOException or JsonException)
        {
            return false;
        }
    }

    private void XDo(params string[] args) => Run("xdotool", args);

    private string Run(string tool, params string[] args)
    {
        if (!TryRun(out var result, tool, args))
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {result}");
        }
        return result;
    }

    private bool TryRun(out string result, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(15_000))
        {
            child.Kill(entireProcessTree: true);
            result = $"{tool} timed out";
            return false;
        }
        child.WaitForExit();
        result = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        return child.ExitCode == 0;
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
