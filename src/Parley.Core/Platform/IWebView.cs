using Parley.Core.PageCalls;

namespace Parley.Core.Platform;

/// <summary>Creates the app's web view. Main thread only.</summary>
public interface IWebViewFactory
{
    /// <summary>Settings shared by every web view; applied before the first one is created.</summary>
    void SetGlobalSettings(WebViewGlobalSettings settings);

    IWebView Create();
}

/// <summary>
/// A web view showing one page. Main thread only; page commands, page-finished events and
/// completions are raised on the main thread, never inside the call that caused them.
/// </summary>
public interface IWebView
{
    void Configure(WebViewSettings settings);

    void SetFrame(int x, int y, int width, int height);

    bool Visible { get; }

    /// <summary>Shows the view without animation; the duration is the platform's transition time.</summary>
    void Show(double duration);

    void Hide(double duration);

    void LoadUrl(string url);

    /// <summary>
    /// A hint: the page at <paramref name="url"/> will probably be loaded soon, so what running it needs
    /// may be made ready meanwhile. Changes nothing that the page or the app sees.
    /// </summary>
    void Prepare(string url)
    {
    }

    void LoadHtml(string html, string baseUrl);

    /// <summary>Evaluates a page call; the completion gets the statement's result as text.</summary>
    void Evaluate(PageCall call, Action<string>? completion = null);

    /// <summary>A navigation to the message scheme, as its raw URL.</summary>
    event Action<string>? MessageReceived;

    /// <summary>A page load finished, with its status code and URL, also one that failed.</summary>
    event Action<int, string>? PageFinished;

    /// <summary>Opens a web address outside the page.</summary>
    void OpenInAppBrowser(string url);
}

public sealed record WebViewGlobalSettings(bool AutoplayMedia, bool InlineMediaPlayback);

public sealed record WebViewSettings(
    bool AcceptThirdPartyCookies,
    IReadOnlyList<string> TrustedPermissionDomains,
    bool HandleBackButton,
    bool LongPressCallout,
    int TextZoomPercent,
    bool DragInteraction,
    bool ContextMenuDownload);
