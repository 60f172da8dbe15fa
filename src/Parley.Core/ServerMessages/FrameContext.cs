using System.Globalization;
using System.Xml;

namespace Parley.Core.ServerMessages;

/// <summary>
/// What one received frame's handling keeps: its fields, the record list its handler loaded, and the
/// counters and values of the sequential readers that walk that list. It lives until the last
/// completion handler of the frame has run, so a later frame never disturbs a reader still running.
/// Main thread only.
/// </summary>
public sealed class FrameContext(string[] data)
{
    /// <summary>The frame's fields; field 0 is the command.</summary>
    public string[] data { get; } = data;

    /// <summary>The record list this frame's handler loaded.</summary>
    public XmlNodeList? records { get; set; }

    /// <summary>Position in the lost-message list.</summary>
    public int cIndex { get; set; } = -1;

    /// <summary>Position in the subscription list.</summary>
    public int c_ { get; set; }

    /// <summary>Position in the post list.</summary>
    public int i { get; set; }

    /// <summary>Media URL prepared for a post.</summary>
    public string med { get; set; } = "";

    /// <summary>"image" or "video" for a saved post.</summary>
    public string mediaType { get; set; } = "";

    public string Command => data[0];

    /// <exception cref="FormatException">The frame has no such field.</exception>
    public string Field(int index) =>
        index < data.Length ? data[index] : throw new FormatException($"{Command} has no field {index}.");

    /// <summary>A field that must be a decimal integer (an optional minus and digits).</summary>
    /// <exception cref="FormatException">The field is missing or not a decimal integer.</exception>
    public int IntField(int index)
    {
        var text = Field(index);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{Command} field {index} is not a decimal integer.");
    }
}
