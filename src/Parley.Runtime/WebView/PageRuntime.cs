using System.Diagnostics;
using Parley.Core.Platform;
using Parley.Runtime.Threading;

namespace Parley.Runtime.WebView;

/// <summary>
/// The page runtime that stands in for a web view: creates the <see cref="PageView"/>s and runs
/// their page work once per frame. Main thread only.
/// </summary>
public sealed class PageRuntime : IWebViewFactory, IFramePump
{
    private readonly List<PageView> views = [];

    public PageRuntime(IHttp http, Action<string> log, TimeProvider time)
        : this(http, log, time, url => OpenWithSystem(url, log))
    {
    }

    /// <param name="openExternal">Opens an http(s) address outside the app (the system browser).</param>
    public PageRuntime(IHttp http, Action<string> log, TimeProvider time, Action<string> openExternal)
    {
        Http = http;
        Log = log;
        Time = time;
        OpenExternal = openExternal;
        Preparation = new PagePreparation(http, time, ScriptTimeout);
    }

    /// <summary>How long one frame may spend on page calls before the rest wait for the next frame.</summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>The longest one script run may take before it is stopped as a script error (pages loaded later).</summary>
    public TimeSpan ScriptTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public WebViewGlobalSettings? GlobalSettings { get; private set; }

    /// <summary>How many page calls ran so far, and the time (and this thread's CPU time) they took with their completions, for the debug dump.</summary>
    public (long Count, TimeSpan Time, TimeSpan Cpu) CallsRun { get; private set; }

    public IReadOnlyList<PageView> Views => views;

    public void SetGlobalSettings(WebViewGlobalSettings settings) => GlobalSettings = settings;

    public PageView Create()
    {
        var view = new PageView(this);
        views.Add(view);
        return view;
    }

    IWebView IWebViewFactory.Create() => Create();

    public bool Pump()
    {
        Preparation.Poll();
        var active = false;
        foreach (var view in views)
        {
            active |= view.Pump();
        }
        return active;
    }

    internal void CountCalls(int count, TimeSpan time, TimeSpan cpu) => CallsRun = (CallsRun.Count + count, CallsRun.Time + time, CallsRun.Cpu + cpu);

    internal IHttp Http { get; }

    internal Action<string> Log { get; }

    internal TimeProvider Time { get; }

    internal Action<string> OpenExternal { get; }

    /// <summary>The page that the app said it will load soon, made ready meanwhile.</summary>
    internal PagePreparation Preparation { get; }

    private static void OpenWithSystem(string url, Action<string> log)
    {
        try
        {
            // The address goes as one argument, never through a shell.
            using var process = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false });
        }
        catch (Exception error)
        {
            log($"Could not start the system browser: {error.Message}");
        }
    }
}
