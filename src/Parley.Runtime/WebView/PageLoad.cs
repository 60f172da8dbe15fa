using System.Text;
using AngleSharp.Html.Dom;
using AngleSharp.Html.Parser;
using Parley.Core.Platform;

namespace Parley.Runtime.WebView;

/// <summary>A page that has arrived with its scripts: its address, its elements with an id, its scripts in order.</summary>
internal sealed record ParsedPage(string Url, IReadOnlyList<PageElement> Elements, IReadOnlyList<PageScriptSource> Scripts);

internal sealed record PageScriptSource(string Name, string Text);

/// <summary>
/// One page load: the document (fetched or given), then the scripts it names by src, fetched
/// side by side and kept in document order. Polled once per frame. Main thread only.
/// </summary>
internal sealed class PageLoad : IDisposable
{
    private readonly IHttp http;
    private IHttpRequest? documentRequest;
    private List<PendingScript>? scripts;
    private IReadOnlyList<PageElement> elements = [];

    private PageLoad(IHttp http, string url)
    {
        this.http = http;
        Url = url;
    }

    public string Url { get; }

    /// <summary>The HTTP status of the document; 0 when none arrived.</summary>
    public int Status { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    public static PageLoad Fetch(IHttp http, string url)
    {
        var load = new PageLoad(http, url);
        if (Resolve("", url) is not null)
        {
            load.documentRequest = http.Get(url);
        }
        else
        {
            load.Error = "only http and https pages are loaded";
        }

        return load;
    }

    public static PageLoad FromHtml(IHttp http, string html, string baseUrl)
    {
        var load = new PageLoad(http, baseUrl) { Status = 200 };
        load.Parse(html);
        return load;
    }

    /// <summary>True once the load has failed or the page and all its scripts are here.</summary>
    public bool Poll()
    {
        if (Error is not null)
        {
            return true;
        }

        if (documentRequest is { } request)
        {
            if (!request.IsDone)
            {
                return false;
            }

            documentRequest = null;
            Status = request.Status;
            if (!HttpStatus.IsSuccess(request.Status))
            {
                Error = request.Error ?? $"HTTP status {request.Status}";
                request.Dispose();
                return true;
            }

            var html = Encoding.UTF8.GetString(request.Body);
            request.Dispose();
            Parse(html);
        }

        return scripts!.All(script => script.IsDone);
    }

    /// <summary>The page, once <see cref="Poll"/> returned true without an error; scripts that failed to arrive are logged and left out.</summary>
    public ParsedPage Result(Action<string> log)
    {
        var sources = new List<PageScriptSource>();
        foreach (var script in scripts!)
        {
            if (script.Take(log) is { } source)
            {
                sources.Add(source);
            }
        }

        return new ParsedPage(Url, elements, sources);
    }

    public void Dispose()
    {
        documentRequest?.Dispose();
        foreach (var script in scripts ?? [])
        {
            script.Dispose();
        }
    }

    /// <summary>An address as the page means it (relative to the page's own), if it is http or https.</summary>
    public static Uri? Resolve(string pageUrl, string address)
    {
        var resolved = Uri.TryCreate(pageUrl, UriKind.Absolute, out var page)
            ? Uri.TryCreate(page, address, out var relative) ? relative : null
            : Uri.TryCreate(address, UriKind.Absolute, out var absolute) ? absolute : null;
        return resolved is { Scheme: "http" or "https" } ? resolved : null;
    }

    /// <summary>An address without its query and fragment, where the session token travels: for log lines and script names.</summary>
    public static string ForLog(string url) => url.Split('?', '#')[0];

    /// <summary>A page given whole with its inline scripts only (those named by src are left out), parsed on any thread.</summary>
    public static ParsedPage ParseInline(string html, string url)
    {
        var document = new HtmlParser().ParseDocument(html);
        var inline = document.Scripts.Where(IsClassicScript)
            .Select((script, index) => (Script: script, Index: index))
            .Where(classic => string.IsNullOrEmpty(classic.Script.Source))
            .Select(classic => InlineSource(url, classic.Script, classic.Index))
            .ToList();
        return new ParsedPage(url, Elements(document), inline);
    }

    private void Parse(string html)
    {
        var document = new HtmlParser().ParseDocument(html);
        elements = Elements(document);
        scripts = document.Scripts.Where(IsClassicScript).Select(StartScript).ToList();
    }

    private static List<PageElement> Elements(IHtmlDocument document) =>
        document.QuerySelectorAll("[id]")
            .DistinctBy(element => element.Id)
            .Select(element => new PageElement(
                element.Id!,
                element.TextContent,
                element.InnerHtml,
                element.GetAttribute("src") ?? "",
                element.GetAttribute("value") ?? ""))
            .ToList();

    private static PageScriptSource InlineSource(string url, IHtmlScriptElement script, int index) =>
        new($"{ForLog(url)} script {index + 1}", script.Text);

    private static bool IsClassicScript(IHtmlScriptElement script) =>
        string.IsNullOrWhiteSpace(script.Type)
        || script.Type.Trim().Equals("text/javascript", StringComparison.OrdinalIgnoreCase)
        || script.Type.Trim().Equals("application/javascript", StringComparison.OrdinalIgnoreCase);

    private PendingScript StartScript(IHtmlScriptElement script, int index)
    {
        if (string.IsNullOrEmpty(script.Source))
        {
            return PendingScript.Inline(InlineSource(Url, script, index));
        }

        if (Resolve(Url, script.Source) is not { } source)
        {
            return PendingScript.Failed(ForLog(script.Source), "not an http or https address");
        }

        return PendingScript.Fetch(ForLog(source.AbsoluteUri), http.Get(source.AbsoluteUri));
    }

    private sealed class PendingScript : IDisposable
    {
        private readonly string name;
        private readonly IHttpRequest? request;
        private readonly PageScriptSource? inline;
        private readonly string? error;

        private PendingScript(string name, IHttpRequest? request, PageScriptSource? inline, string? error)
        {
            this.name = name;
            this.request = request;
            this.inline = inline;
            this.error = error;
        }

        public bool IsDone => request?.IsDone ?? true;

        public static PendingScript Inline(PageScriptSource source) => new(source.Name, null, source, null);

        public static PendingScript Fetch(string name, IHttpRequest request) => new(name, request, null, null);

        public static PendingScript Failed(string name, string error) => new(name, null, null, error);

        public PageScriptSource? Take(Action<string> log)
        {
            if (inline is not null)
            {
                return inline;
            }

            if (request is not null && HttpStatus.IsSuccess(request.Status))
            {
                return new PageScriptSource(name, Encoding.UTF8.GetString(request.Body));
            }

            log($"Page script {name} not loaded: {error ?? request?.Error ?? $"HTTP status {request?.Status}"}");
            return null;
        }

        public void Dispose() => request?.Dispose();
    }
}
