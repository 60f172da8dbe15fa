using Parley.Core.App;

namespace Parley.Runtime.WebView;

/// <summary>
/// One entry of the contact list. <see cref="Status"/> and <see cref="Type"/> are the app's entry
/// codes (<see cref="MainApp.myItemStatus"/>, <see cref="MainApp.myItemType"/>);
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
    public bool IsChannel => Type == (int)MainApp.myItemType.channel;
}

/// <summary>The contact list: users and bots first, channels after them. Main thread only.</summary>
public sealed class ContactListView(PageModel page)
{
    // Users and bots take the first userCount places; the id index keeps look-ups cheap in long lists.
    private readonly List<ContactRow> rows = [];
    private readonly Dictionary<string, ContactRow> byId = new(StringComparer.Ordinal);
    private int userCount;

    public IReadOnlyList<ContactRow> Rows => rows;

    public ContactRow? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>Adds the row, or replaces the row with the same id (a row changing group moves).</summary>
    internal void Put(ContactRow row)
    {
        if (byId.TryGetValue(row.Id, out var existing) && existing.IsChannel == row.IsChannel)
        {
            Replace(existing, row);
        }
        else
        {
            if (existing is not null)
            {
                Remove(existing);
            }

            rows.Insert(row.IsChannel ? rows.Count : userCount++, row);
            byId[row.Id] = row;
        }

        page.Changed();
    }

    /// <summary>Replaces the row with this id through <paramref name="change"/>; false when there is none.</summary>
    internal bool Update(string id, Func<ContactRow, ContactRow> change)
    {
        if (!byId.TryGetValue(id, out var existing))
        {
            return false;
        }

        Replace(existing, change(existing) with { Id = id, Type = existing.Type });
        page.Changed();
        return true;
    }

    internal bool Remove(string id)
    {
        if (!byId.TryGetValue(id, out var existing))
        {
            return false;
        }

        Remove(existing);
        page.Changed();
        return true;
    }

    internal void Clear()
    {
        rows.Clear();
        byId.Clear();
        userCount = 0;
        page.Changed();
    }

    private int IndexOf(ContactRow row) => rows.FindIndex(candidate => ReferenceEquals(candidate, row));

    private void Replace(ContactRow existing, ContactRow row)
    {
        rows[IndexOf(existing)] = row;
        byId[row.Id] = row;
    }

    private void Remove(ContactRow existing)
    {
        rows.RemoveAt(IndexOf(existing));
        byId.Remove(existing.Id);
        if (!existing.IsChannel)
        {
            userCount--;
        }
    }
}
