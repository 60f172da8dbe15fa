using Parley.Core.App;

namespace Parley.Runtime.WebView;

/// <summary>One search result: a user or a channel, with the caption of its add or subscribe button.</summary>
public sealed record SearchRow(string Id, string Name, string Tag, string PictureUrl, int Status, int Type, string ActionLabel = "")
{
    public bool IsChannel => Type == (int)MainApp.myItemType.channel;
}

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
