using System.Text;

namespace Parley.Runtime.WebView;

public enum MessageSegmentKind
{
    Text,
    LineBreak,
    Link,
}

/// <summary>A piece of a text message: plain text, a line break, or a link (its address and its token).</summary>
public readonly record struct MessageSegment(MessageSegmentKind Kind, string Text, string Token = "");

/// <summary>
/// The small markup of a text message: plain text, "&lt;br&gt;" or a line feed as line breaks, and link
/// tokens "WEBLINK" + base64 of the address (with "." for "=" and "," for "+") + "WEBLINK". It is
/// only ever drawn: any other tag stays the characters it is made of.
/// </summary>
public static class MessageMarkup
{
    private const string LinkMark = "WEBLINK";
    private const string LineBreakTag = "<br>";

    public static IReadOnlyList<MessageSegment> Parse(string markup)
    {
        var segments = new List<MessageSegment>();
        var text = new StringBuilder();
        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '\n' || string.CompareOrdinal(markup, i, LineBreakTag, 0, LineBreakTag.Length) == 0)
            {
                Flush(text, segments);
                segments.Add(new MessageSegment(MessageSegmentKind.LineBreak, ""));
                i += markup[i] == '\n' ? 1 : LineBreakTag.Length;
            }
            else if (LinkAt(markup, i) is var (token, address, length))
            {
                Flush(text, segments);
                segments.Add(new MessageSegment(MessageSegmentKind.Link, address, token));
                i += length;
            }
            else
            {
                if (markup[i] != '\r')
                {
                    text.Append(markup[i]);
                }

                i++;
            }
        }

        Flush(text, segments);
        return segments;
    }

    /// <summary>The address a link token stands for; null when it is no valid token.</summary>
    public static string? LinkAddress(string token)
    {
        var base64 = token.Replace('.', '=').Replace(',', '+');
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out var count))
        {
            return null;
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, count);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The plain text of the segments, line breaks as line feeds (for copying).</summary>
    public static string PlainText(IEnumerable<MessageSegment> segments) =>
        string.Concat(segments.Select(s => s.Kind == MessageSegmentKind.LineBreak ? "\n" : s.Text));

    private static (string Token, string Address, int Length)? LinkAt(string markup, int start)
    {
        if (string.CompareOrdinal(markup, start, LinkMark, 0, LinkMark.Length) != 0)
        {
            return null;
        }

        var end = markup.IndexOf(LinkMark, start + LinkMark.Length, StringComparison.Ordinal);
        if (end < 0)
        {
            return null;
        }

        var token = markup[(start + LinkMark.Length)..end];
        return token.Length > 0 && LinkAddress(token) is { } address
            ? (token, address, end + LinkMark.Length - start)
            : null;
    }

    private static void Flush(StringBuilder text, List<MessageSegment> segments)
    {
        if (text.Length > 0)
        {
            segments.Add(new MessageSegment(MessageSegmentKind.Text, text.ToString()));
            text.Clear();
        }
    }
}
