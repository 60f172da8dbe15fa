namespace Parley.Core.App;

/// <summary>
/// The server link's frame: UTF-8 text whose fields are separated by U+25AC, field 0 being the
/// command. There is no escaping, so a field can never hold the separator.
/// </summary>
public static class Frame
{
    public const char Separator = '▬';

    /// <summary>Joins the fields with one separator between neighbours, nothing at either end.</summary>
    /// <exception cref="ArgumentException">A field holds the separator and would split into two.</exception>
    public static string Join(params string[] fields)
    {
        foreach (var field in fields)
        {
            if (field.Contains(Separator))
            {
                throw new ArgumentException("A frame field cannot hold the field separator.", nameof(fields));
            }
        }

        return string.Join(Separator, fields);
    }

    /// <summary>Cuts at every separator; empty pieces count as fields; an empty text is no frame.</summary>
    public static string[] Split(string text) => text.Length == 0 ? [] : text.Split(Separator);
}
