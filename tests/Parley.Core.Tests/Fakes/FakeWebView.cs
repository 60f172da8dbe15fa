/*
 * Takes the place of the web view and its factory, recording what the app asks of the page and
 * doing nothing by itself. Loading raises no event and evaluating runs no script: the test answers
 * completions with `Complete` and raises page events with the `Raise` methods. The factory keeps
 * the view it created, so the test can reach the instance the app uses.
 */
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

public sealed class FakeWebViewFactory : IWebViewFactory
{
    public WebViewGlobalSettings? GlobalSettings { get; private set; }

    public bool GlobalSettingsBeforeCreate { get; private set; }

    public FakeWebView? Created { get; private set; }

    public void SetGlobalSettings(WebViewGlobalSettings settings)
    {
        GlobalSettings = settings;
        // True only if no view existed at the latest call; it also stays false when the settings
        // are never given.
        GlobalSettingsBeforeCreate = Created is null;
    }

    public IWebView Create() => Created = new FakeWebView();
}

/// <summary>Records every evaluated page call; the test answers completions and raises page events.</summary>
public sealed class FakeWebView : IWebView
{
    /// <summary>
    /// Holds only calls that came with a completion, oldest first; the others appear just in
    /// `Evaluated`.
    /// </summary>
    private readonly List<(string Script, Action<string> Completion)> pending = [];

    public List<string> Evaluated { get; } = [];

    public WebViewSettings? Settings { get; private set; }

    public (int X, int Y, int Width, int Height) Frame { get; private set; }

    public bool Visible { get; private set; }

    /// <summary>
    /// Shared by `Show` and `Hide`, in call order; `Visible` tells only the latest of them.
    /// </summary>
    public List<double> TransitionDurations { get; } = [];

    public List<string> LoadedUrls { get; } = [];

    public List<(string Html, string BaseUrl)> LoadedHtml { get; } = [];

    public List<string> OpenedInBrowser { get; } = [];

    public int PendingCompletions => pending.Count;

    /// <summary>Runs as each page call is evaluated, before it is recorded (to look at the app's state then).</summary>
    public Action<string>? Evaluating { get; set; }

    public event Action<string>? MessageReceived;

    public event Action<int, string>? PageFinished;

    public void Configure(WebViewSettings settings) => Settings = settings;

    public void SetFrame(int x, int y, int width, int height) => Frame = (x, y, width, height);

    public void Show(double duration)
    {
        Visible = true;
        TransitionDurations.Add(duration);
    }

    public void Hide(double duration)
    {
        Visible = false;
        TransitionDurations.Add(duration);
    }

    public void LoadUrl(string url) => LoadedUrls.Add(url);

    public List<string> Prepared { get; } = [];

    /// <summary>
    /// Kept apart from `LoadedUrls`, so a test can tell a prepared address from a loaded one.
    /// </summary>
    public void Prepare(string url) => Prepared.Add(url);

    public void LoadHtml(string html, string baseUrl) => LoadedHtml.Add((html, baseUrl));

    public void Evaluate(PageCall call, Action<string>? completion = null)
    {
        // Runs first, so the hook sees `Evaluated` and `PendingCompletions` without the current
        // call.
        Evaluating?.Invoke(call.Script);
        Evaluated.Add(call.Script);
        if (completion is not null)
        {
            pending.Add((call.Script, completion));
        }
    }

    /// <summary>Answers the oldest pending completion with <paramref name="result"/>.</summary>
    public void Complete(string result)
    {
        // Throws when nothing is pending, so a test that expects a completion the app did not ask
        // for fails here.
        var (_, completion) = pending[0];
        // Removed before it is invoked, because the completion may evaluate further calls or lead
        // to another `Complete`, which must not find this entry again.
        pending.RemoveAt(0);
        completion(result);
    }

    public void OpenInAppBrowser(string url) => OpenedInBrowser.Add(url);

    /// <summary>
    /// Needed after `LoadUrl` or `LoadHtml` whenever the app should go on as if the page had
    /// loaded; another status plays a failed load.
    /// </summary>
    public void RaisePageFinished(int status = 200, string url = "") => PageFinished?.Invoke(status, url);

    public void RaiseMessage(string url) => MessageReceived?.Invoke(url);
}
