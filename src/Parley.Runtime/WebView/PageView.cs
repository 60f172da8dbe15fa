using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Core.Platform;
using Parley.Runtime.Host;

namespace Parley.Runtime.WebView;

/// <summary>
/// The web view: loads a page, runs its scripts and the app's page calls, and holds the page's
/// native views in <see cref="Page"/>. Everything happens during <see cref="Pump"/>, in order,
/// never inside the call that asked for it. Main thread only.
/// </summary>
public sealed class PageView : IWebView
{
    private const string MessageScheme = "webbridge:";

    private readonly PageRuntime runtime;
    private readonly Queue<(PageCall Call, Action<string>? Completion)> calls = new();
    private readonly Queue<string> messages = new();
    private PageLoad? loading;
    private PageScript? script;

    internal PageView(PageRuntime runtime) => this.runtime = runtime;

    /// <summary>The page's views, for the renderer and for tests.</summary>
    public PageModel Page { get; } = new();

    public bool Visible => Page.Visible;

    public event Action<string>? MessageReceived;

    public event Action<int, string>? PageFinished;

    public void Configure(WebViewSettings settings) => Page.SetSettings(settings);

    public void SetFrame(int x, int y, int width, int height) => Page.SetFrame(new PageFrame(x, y, width, height));

    public void Show(double duration) => Page.SetVisible(true);

    public void Hide(double duration) => Page.SetVisible(false);

    public void LoadUrl(string url) => StartLoad(PageLoad.Fetch(runtime.Http, url));

    public void Prepare(string url) => runtime.Preparation.Start(url);

    public void LoadHtml(string html, string baseUrl) => StartLoad(PageLoad.FromHtml(runtime.Http, html, baseUrl));

    public void Evaluate(PageCall call, Action<string>? completion = null) => calls.Enqueue((call, completion));

    public void OpenInAppBrowser(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
        {
            runtime.OpenExternal(address.AbsoluteUri);
        }
        else
        {
            runtime.Log("In-app browser refused an address that is not http or https");
        }
    }

    /// <summary>
    /// One frame of page work: a finished load, the messages of input since the last frame, due
    /// timers, then the queued page calls and their completions until the queue is empty or the
    /// budget is spent (at least one call runs). True when the page changed or any of these ran.
    /// </summary>
    internal bool Pump()
    {
        var start = runtime.Time.GetTimestamp();
        var version = Page.Version;
        var active = FinishLoad() | DeliverMessages();
        active |= script?.RunDueTimers(() => DeliverMessages()) ?? false;
        if (calls.Count > 0)
        {
            active = true;
            RunCalls(start);
        }

        return active || version != Page.Version;
    }

    /// <summary>Runs queued calls until none is left or the frame's budget is spent; timed as a whole, since the clocks cost as much as a plain call.</summary>
    private void RunCalls(long frameStart)
    {
        if (script is null)
        {
            runtime.Log($"No page loaded: {calls.Count} page call(s) dropped");
            calls.Clear();
            return;
        }

        var started = runtime.Time.GetTimestamp();
        var startedCpu = ThreadCpu.Now();
        var ran = 0;
        do
        {
            RunCallAndCompletion(script, calls.Dequeue());
            ran++;
        }
        while (calls.Count > 0 && runtime.Time.GetElapsedTime(frameStart) < runtime.FrameBudget);

        runtime.CountCalls(ran, runtime.Time.GetElapsedTime(started), ThreadCpu.Now() - startedCpu);
    }

    private void RunCallAndCompletion(PageScript page, (PageCall Call, Action<string>? Completion) item)
    {
        string result;
        try
        {
            result = page.Evaluate(item.Call.Script);
        }
        catch (Exception error)
        {
            runtime.Log($"Page call failed: {error.Message}");
            result = "null";
        }

        DeliverMessages();
        if (item.Completion is { } completion)
        {
            Guard("Page call completion", () => completion(result));
        }
    }

    private void StartLoad(PageLoad load)
    {
        loading?.Dispose();
        loading = load;
    }

    /// <summary>True when a load ended.</summary>
    private bool FinishLoad()
    {
        if (loading is not { } load || !load.Poll())
        {
            return false;
        }

        loading = null;
        using (load)
        {
            if (load.Error is null)
            {
                Open(load.Result(runtime.Log));
            }
            else
            {
                runtime.Log($"Page load of {PageLoad.ForLog(load.Url)} failed: {load.Error}");
                script = null;
                Page.Attach(null, load.Url);
            }
        }

        var finished = PageFinished;
        Guard("Page finished handler", () => finished?.Invoke(load.Status, load.Url));
        return true;
    }

    private void Open(ParsedPage parsed)
    {
        var page = new PageScript(Page, parsed, Navigate, runtime.Log, runtime.Time, runtime.ScriptTimeout, runtime.Preparation.Find);
        script = page;
        Page.Attach(page, parsed.Url);
        foreach (var source in parsed.Scripts)
        {
            page.RunPageScript(source.Text, source.Name);
        }

        DeliverMessages();
    }

    /// <summary>The page set location.href: a message for the app, or another page.</summary>
    private void Navigate(string address)
    {
        if (address.StartsWith(MessageScheme, StringComparison.OrdinalIgnoreCase))
        {
            messages.Enqueue(address);
        }
        else if (PageLoad.Resolve(script?.Url ?? "", address) is { } resolved)
        {
            LoadUrl(resolved.AbsoluteUri);
        }
        else
        {
            runtime.Log("Page navigation refused: not an http or https address");
        }
    }

    /// <summary>True when there was any.</summary>
    private bool DeliverMessages()
    {
        var any = false;
        while (messages.TryDequeue(out var message))
        {
            any = true;
            var received = MessageReceived;
            Guard("Page message handler", () => received?.Invoke(message));
        }
        return any;
    }

    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception error)
        {
            runtime.Log($"{what} failed: {error.Message}");
        }
    }
}
