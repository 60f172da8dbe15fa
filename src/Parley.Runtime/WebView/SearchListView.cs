namespace Parley.Runtime.WebView;

/// <summary>One search result: a user (type 0) or a channel (type 2).</summary>
public sealed record SearchRow(string Id, string Name, string Tag, string PictureUrl, int Status, int Type);

/// <summary>The results of the last search, in the order the page added them. Main thread only.</summary>
public sealed class SearchListView(PageModel page)
{
    private readonly List<SearchRow> rows = [];

    public IReadOnlyList<SearchRow> Rows => rows;

    internal void Add(SearchRow row)
    {
        rows.Add(row);
        page.Changed();
    }

    internal void Clear()
    {
        rows.Clear();
        page.Changed();
    }
}
