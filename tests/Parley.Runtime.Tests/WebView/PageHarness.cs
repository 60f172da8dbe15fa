using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.Tests.Host;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

/// <summary>A page runtime with one view, a fake web host and recorders for what the app would receive.</summary>
internal sealed class PageHarness
{
    public const string PageUrl = "http://127.0.0.1:5080/resources/html/mobile.html?session=abcd1234";

    public static readonly string MobilePage = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "wwwroot", "resources", "html", "mobile.html"));

    /// <param name="scriptTimeout">Defaults to the runtime's own limit, which a busy test machine never reaches.</param>
    public PageHarness(TimeSpan? scriptTimeout = null)
    {
        Runtime = new PageRuntime(Http, Log.Add, Time, Opened.Add);
        Runtime.ScriptTimeout = scriptTimeout ?? Runtime.ScriptTimeout;
        View = Runtime.Create();
        View.MessageReceived += Messages.Add;
        View.PageFinished += (status, url) => Finished.Add((status, url));
    }

    public FakeHttp Http { get; } = new();

    public ManualTime Time { get; } = new();

    public PageRuntime Runtime { get; }

    public PageView View { get; }

    public PageModel Page => View.Page;

    public List<string> Log { get; } = [];

    public List<string> Messages { get; } = [];

    public List<string> Opened { get; } = [];

    public List<(int Status, string Url)> Finished { get; } = [];

    /// <summary>A harness with the real page loaded and its load finished.</summary>
    public static PageHarness WithMobilePage()
    {
        var harness = new PageHarness();
        harness.Http.Serve(PageUrl, MobilePage);
        harness.View.LoadUrl(PageUrl);
        harness.Runtime.Pump();
        Assert.True(harness.Page.IsLoaded, string.Join("\n", harness.Log));
        Assert.DoesNotContain(harness.Log, line => line.Contains("failed", StringComparison.Ordinal));
        return harness;
    }

    public static PageHarness WithHtml(string html, string baseUrl = "http://127.0.0.1:5080/page.html", TimeSpan? scriptTimeout = null)
    {
        var harness = new PageHarness(scriptTimeout);
        harness.View.LoadHtml(html, baseUrl);
        harness.Runtime.Pump();
        return harness;
    }

    /// <summary>The user presses the button of <paramref name="dialog"/> with this label.</summary>
    public void PressButton(PageDialog dialog, string label) =>
        Page.PressDialogButton(dialog, dialog.Buttons.Single(button => button.Label == label));

    /// <summary>Evaluates one page call and returns its completion text.</summary>
    public string Run(PageCall call)
    {
        string? result = null;
        View.Evaluate(call, text => result = text);
        Runtime.Pump();
        Assert.NotNull(result);
        return result;
    }
}
