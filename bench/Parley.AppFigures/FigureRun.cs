using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Parley.AppFigures;

/// <summary>
/// Runs the built app (not through dotnet run) on a virtual display and prints its figures: time from
/// process start to the drawn login panel, resident memory 5 s after it, idle CPU over a span on the
/// login panel and signed in, and Enter to the drawn list, first with the demo world's two entries and
/// then with 1,000 contacts and 200 waiting messages put into the embedded server's database; each
/// resident figure comes with its largest parts by mapping.
/// With 5,000 contacts it times the main thread's frames while the wheel scrolls the list; with the
/// demo world it also measures idle CPU with a conversation open.
/// Usage: Parley.AppFigures [--app PATH] [--runs N] [--idle SECONDS] [--start-up-only | --sign-in-only | --frames-only | --screenshots DIRECTORY] [--trace-scrolling FILE]
/// (--sign-in-only stops after the demo world's sign-in, the check that a published build runs the page;
/// --screenshots photographs the list of 5,000 contacts instead of timing its frames, see <see cref="ListScreens"/>)
/// (the last runs dotnet-trace, which must be on the PATH, while the list scrolls).
/// </summary>
internal static class FigureRun
{
    /// <summary>
    /// Typed at the login panel and also used by Seed to look up the account, so both must use this
    /// same value.
    /// </summary>
    private const string Email = "figures@example.com";
    private const string Password = "figures-secret";
    /// <summary>
    /// The printed texts say "5 s" literally, so change them together with this value.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    public static Task<int> MainAsync(string[] args)
    {
        var app = Option(args, "--app") ?? FindBuiltApp();
        var runs = int.Parse(Option(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        var idle = TimeSpan.FromSeconds(double.Parse(Option(args, "--idle") ?? "30", CultureInfo.InvariantCulture));
        Console.WriteLine($"App: {app}");
        using var display = VirtualDisplay.Start();
        if (args.Contains("--start-up-only"))
        {
            StartUp(app, display.Name, runs);
            return Task.FromResult(0);
        }
        var root = Directory.CreateTempSubdirectory("parley-figures-").FullName;
        var screenshots = Option(args, "--screenshots");
        var framesOnly = args.Contains("--frames-only") || screenshots is not null;
        var database = Path.Combine(root, "data", "parley", "server", "chat.db");
        try
        {
            if (!framesOnly)
            {
                StartUp(app, display.Name, runs);
            }
            const string demo = "demo world (2 entries)";
            SignedIn(app, display.Name, root, idle, demo, expected: 1, firstRun: true, parley => FrameFigures.ConversationIdle(parley, idle, demo));
            if (args.Contains("--sign-in-only"))
            {
                return Task.FromResult(0);
            }
            if (!framesOnly)
            {
                Seed.Contacts(database, Email, contacts: 1000, waiting: 200);
                SignedIn(app, display.Name, root, idle, "1,000 contacts, 200 waiting messages", expected: 1000, firstRun: false);
            }
            var existing = framesOnly ? 0 : 1000;
            Seed.Contacts(database, Email, contacts: 5000 - existing, waiting: screenshots is null ? 0 : ListScreens.Unread, numberedFrom: existing);
            const string many = "5,000 contacts";
            SignedIn(app, display.Name, root, idle, many, expected: 5000, firstRun: false, parley =>
            {
                if (screenshots is null)
                {
                    FrameFigures.Scrolling(parley, many, Option(args, "--trace-scrolling"));
                }
                else
                {
                    ListScreens.Take(parley, screenshots);
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return Task.FromResult(0);
    }

    // Fresh data each run: the embedded server creates its database, as on a first start.
    private static void StartUp(string app, string display, int runs)
    {
        // Holds times taken on this side, which include launching the process and the polling
        // delay; the other list holds the app's own firstLoginPanelMs.
        var seen = new List<double>();
        var inside = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var root = Directory.CreateTempSubdirectory("parley-figures-start-").FullName;
            // The block disposes the process before its directory is deleted below.
            using (var parley = AppProcess.Start(app, root, display))
            {
                var dump = parley.WaitForDump(LoginPanelDrawn, "login panel");
                seen.Add(parley.SinceStart.Elapsed.TotalMilliseconds);
                inside.Add(dump.GetProperty("firstLoginPanelMs").GetDouble());
                parley.Stop();
            }
            Directory.Delete(root, recursive: true);
        }
        Console.WriteLine($"Start-up to drawn login panel, {runs} fresh runs: median {Median(inside):F0} ms by the process's own clock"
            + $" (min {inside.Min():F0}, max {inside.Max():F0}); median {Median(seen):F0} ms until the dump was seen");
    }

    private static void SignedIn(string app, string display, string root, TimeSpan idle, string what, int expected, bool firstRun, Action<AppProcess>? then = null)
    {
        using var parley = AppProcess.Start(app, root, display);
        parley.WaitForDump(LoginPanelDrawn, "login panel");
        if (firstRun)
        {
            Thread.Sleep(Settle);
            Console.WriteLine($"Resident memory 5 s after the login panel: {ProcessFigures.ResidentMiB(parley.Pid):F1} MiB");
            Console.WriteLine(MemoryMap.Describe(parley.Pid));
            Console.WriteLine($"Idle CPU on the login panel over {idle.TotalSeconds:F0} s: {ProcessFigures.CpuPercent(parley.Pid, idle):F2} % of a core");
        }
        // A later run finds the e-mail kept from the first: each field's text is selected and typed over.
        parley.Shortcut("ctrl", "a");
        parley.Type(Email);
        parley.WaitForDump(state => state.GetProperty("loginLength").GetInt32() == Email.Length, "e-mail typed");
        parley.Key("Tab");
        parley.Shortcut("ctrl", "a");
        parley.Type(Password);
        parley.WaitForDump(state => state.GetProperty("passwordLength").GetInt32() == Password.Length, "password typed");
        var clock = Stopwatch.StartNew();
        parley.Press("Return");
        parley.WaitForDump(state => ListShown(state, expected), "list drawn");
        var signIn = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"[{what}] Enter to the drawn list: {signIn:F0} ms (xdotool's key press to the dump written by the drawn frame)");
        Thread.Sleep(Settle);
        FrameFigures.PageCalls(parley, what);
        Console.WriteLine($"[{what}] Resident memory 5 s after the list: {ProcessFigures.ResidentMiB(parley.Pid):F1} MiB");
        Console.WriteLine(MemoryMap.Describe(parley.Pid));
        Console.WriteLine($"[{what}] Idle CPU signed in with the list over {idle.TotalSeconds:F0} s: {ProcessFigures.CpuPercent(parley.Pid, idle):F2} % of a core");
        then?.Invoke(parley);
        parley.Stop();
    }

    /// <summary>
    /// The time may be absent or not yet a number, which counts as not drawn. Once this holds,
    /// StartUp can read firstLoginPanelMs as a double without checking again.
    /// </summary>
    private static bool LoginPanelDrawn(JsonElement state) =>
        state.GetProperty("loginPanelVisible").GetBoolean() && state.TryGetProperty("firstLoginPanelMs", out var ms) && ms.ValueKind == JsonValueKind.Number;

    /// <summary>
    /// The page may be null while there is none, so its kind is tested before its properties are
    /// read. The login panel must also be gone, so a list behind it does not count.
    /// </summary>
    private static bool ListShown(JsonElement state, int rows) =>
        state.GetProperty("page") is { ValueKind: JsonValueKind.Object } page
        && page.GetProperty("visible").GetBoolean()
        && page.GetProperty("contactRows").GetInt32() >= rows
        && !state.GetProperty("loginPanelVisible").GetBoolean();

    /// <summary>
    /// Needs at least one value. For 30, 10, 20 it gives the middle one, 20; for 30, 10, 20, 40 it
    /// gives the mean of the middle two, (20 + 30) / 2 = 25.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Takes the argument after the first match. A name that is missing or stands last gives null,
    /// and the caller's default applies.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    /// <summary>
    /// Climbs from this program's own directory to the file system root and takes the first
    /// ancestor that holds a Release build, so the working directory does not matter.
    /// </summary>
    private static string FindBuiltApp()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var app = Path.Combine(directory.FullName, "src", "Parley.Desktop", "bin", "Release", "net10.0", "parley");
            if (File.Exists(app))
            {
                return app;
            }
        }
        throw new FileNotFoundException("No built parley found: build src/Parley.Desktop -c Release, or name it with --app");
    }
}
