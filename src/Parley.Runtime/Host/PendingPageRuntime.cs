/*
 * Satisfies the web view interfaces without a browser: each view writes to its factory's log,
 * turns a page load into one log line and remembers only whether it is shown. No load finishes and
 * no page message arrives.
 */
using Parley.Core.App;
using Parley.Core.Platform;

namespace Parley.Runtime.Host;

/// <summary>Stands in for the page runtime until it is wired in: it logs what the app asks and shows nothing.</summary>
internal sealed class PendingPageRuntime(Action<string> log) : IWebViewFactory, IFramePump
{
    public void SetGlobalSettings(WebViewGlobalSettings settings)
    {
    }

    public IWebView Create() => new PendingView(log);

    public void Pump()
    {
    }

    private sealed class PendingView(Action<string> log) : IWebView
    {
        /// <summary>
        /// Empty accessors drop the handler, so subscribing succeeds but the handler is never
        /// called.
        /// </summary>
        public event Action<string>? MessageReceived
        {
            add { }
            remove { }
        }

        public event Action<int, string>? PageFinished
        {
            add { }
            remove { }
        }

        public bool Visible { get; private set; }

        public void Configure(WebViewSettings settings)
        {
        }

        public void SetFrame(int x, int y, int width, int height)
        {
        }

        /// <summary>
        /// The duration is ignored: Visible changes at once, with no animation.
        /// </summary>
        public void Show(double duration) => Visible = true;

        public void Hide(double duration) => Visible = false;

        public void LoadUrl(string url) => log("Page runtime missing: page not loaded");

        public void LoadHtml(string html, string baseUrl) => log("Page runtime missing: page not loaded");

        /// <summary>
        /// The completion is never invoked, so nothing may depend on its result.
        /// </summary>
        public void Evaluate(PageCall call, Action<string>? completion = null)
        {
        }

        public void OpenInAppBrowser(string url)
        {
        }
    }
}
