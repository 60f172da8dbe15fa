namespace Parley.Runtime.WebView;

/// <summary>
/// One entry of the contact list. <see cref="Status"/> and <see cref="Type"/> are the app's numbers
/// (friend 0, visiter 1, blocked 2, ghost 3, unknown 4; user 0, bot 1, channel 2);
/// <see cref="StatusLabel"/> is the page's text for the status, empty when it shows none.
/// </summary>
public sealed record ContactRow(
    string Id,
    string Name,
    string Tag,
    string PictureUrl,
    int Status,
    int Type,
    bool IsOwner,
    string StatusLabel,
    bool Blinking)
{
    public const int ChannelType = 2;

    public bool IsChannel => Type == ChannelType;
}

/// <summary>The contact list: users and bots first, channels after them. Main thread only.</summary>
public sealed class ContactListView(PageModel page)
{
    private readonly List<ContactRow> rows = [];

    public IReadOnlyList<ContactRow> Rows => rows;

    public ContactRow? Find(string id) => rows.Find(row => row.Id == id);

    /// <summary>Adds the row, or replaces the row with the same id (a row changing group moves).</summary>
    internal void Put(ContactRow row)
    {
        var index = rows.FindIndex(existing => existing.Id == row.Id);
        if (index >= 0 && rows[index].IsChannel == row.IsChannel)
        {
            rows[index] = row;
        }
        else
        {
            if (index >= 0)
            {
                rows.RemoveAt(index);
            }

            rows.Insert(row.IsChannel ? rows.Count : FirstChannelIndex(), row);
        }

        page.Changed();
    }

    /// <summary>Replaces the row with this id through <paramref name="change"/>; false when there is none.</summary>
    internal bool Update(string id, Func<ContactRow, ContactRow> change)
    {
        var index = rows.FindIndex(row => row.Id == id);
        if (index < 0)
        {
            return false;
        }

        rows[index] = change(rows[index]);
        page.Changed();
        return true;
    }

    internal bool Remove(string id)
    {
        var removed = rows.RemoveAll(row => row.Id == id) > 0;
        if (removed)
        {
            page.Changed();
        }

        return removed;
    }

    internal void Clear()
    {
        rows.Clear();
        page.Changed();
    }

    private int FirstChannelIndex()
    {
        var index = rows.FindIndex(row => row.IsChannel);
        return index < 0 ? rows.Count : index;
    }
}
