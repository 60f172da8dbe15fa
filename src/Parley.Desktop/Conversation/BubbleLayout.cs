using Parley.Desktop.Text;
using Parley.Runtime.WebView;

namespace Parley.Desktop.Conversation;

/// <summary>A piece of a bubble's text on one line, placed relative to the bubble's text origin.</summary>
public readonly record struct BubblePiece(string Text, float X, float Y, float Width, string LinkToken)
{
    public bool IsLink => LinkToken.Length > 0;
}

/// <summary>
/// One conversation item laid out for one width: its height with the gap below it, and for a
/// message its bubble's width and the text pieces inside. Computed once per item and width.
/// </summary>
public sealed record BubbleLayout(MessageItem Item, float Height, float BubbleWidth, float BubbleHeight, IReadOnlyList<BubblePiece> Pieces)
{
    public const float Inset = 10;
    public const float Gap = 6;
    public const float DateHeight = 36;
    public const float MediaHeight = 56;
    public const float MaxShare = 0.72f;

    /// <summary>Room the clock text takes at the bubble's bottom right.</summary>
    public const float ClockRoom = 44;

    /// <param name="width">The width of the conversation's message area.</param>
    public static BubbleLayout For(MessageItem item, float width, UiFont font, UiFont clockFont)
    {
        if (item.Kind == MessageItemKind.Date)
        {
            return new BubbleLayout(item, DateHeight, 0, DateHeight, []);
        }

        var maxText = Math.Max(40, (width * MaxShare) - (2 * Inset));
        if (item.Kind == MessageItemKind.Sticker)
        {
            return StickerMessage.Layout(item, maxText, clockFont);
        }

        if (item.Kind is MessageItemKind.Image or MessageItemKind.Video)
        {
            var (pictureWidth, pictureHeight) = PictureMessage.ThumbnailSize(item.Size, maxText);
            var pictureBubble = pictureHeight + clockFont.LineHeight + (2 * Inset);
            return new BubbleLayout(item, pictureBubble + Gap, pictureWidth + (2 * Inset), pictureBubble, []);
        }

        if (item.Kind == MessageItemKind.Voice)
        {
            var voiceBubble = VoiceMessage.Height + clockFont.LineHeight + (2 * Inset);
            return new BubbleLayout(item, voiceBubble + Gap, Math.Min(VoiceMessage.Width, maxText) + (2 * Inset), voiceBubble, []);
        }

        IReadOnlyList<BubblePiece> pieces = item.Kind == MessageItemKind.Text
            ? Wrap(item.Segments, maxText, font)
            : [new BubblePiece(MediaCaption(item.Kind), 0, 0, font.Measure(MediaCaption(item.Kind)), "")];
        var lines = pieces.Count == 0 ? 1 : (int)(pieces[^1].Y / font.LineHeight) + 1;
        var textWidth = pieces.Count == 0 ? 0 : pieces.Max(piece => piece.X + piece.Width);
        var lastLineWidth = pieces.Count == 0 ? 0 : pieces.Where(piece => piece.Y == pieces[^1].Y).Max(piece => piece.X + piece.Width);
        // The clock sits beside the last line when it fits there, else on a line of its own.
        var clockWidth = clockFont.Measure(item.Time) + 8;
        var clockBeside = lastLineWidth + clockWidth <= maxText;
        var innerWidth = Math.Max(textWidth, clockBeside ? lastLineWidth + clockWidth : clockWidth);
        var textHeight = (lines * font.LineHeight) + (clockBeside ? 0 : clockFont.LineHeight);
        if (item.Kind != MessageItemKind.Text)
        {
            textHeight = Math.Max(textHeight, MediaHeight - (2 * Inset));
        }

        var bubbleHeight = textHeight + (2 * Inset);
        return new BubbleLayout(item, bubbleHeight + Gap, innerWidth + (2 * Inset), bubbleHeight, pieces);
    }

    /// <summary>
    /// Fills lines word by word up to <paramref name="maxWidth"/>; a word wider than a line is broken;
    /// line breaks start new lines; links keep their token on every piece they are cut into.
    /// </summary>
    public static IReadOnlyList<BubblePiece> Wrap(IReadOnlyList<MessageSegment> segments, float maxWidth, UiFont font)
    {
        if (segments.All(segment => segment.Kind != MessageSegmentKind.Link) && segments.Any(segment => HasRightToLeft(segment.Text)))
        {
            return WrapWholeLines(segments, maxWidth, font);
        }

        var pieces = new List<BubblePiece>();
        var x = 0f;
        var y = 0f;
        foreach (var segment in segments)
        {
            if (segment.Kind == MessageSegmentKind.LineBreak)
            {
                (x, y) = (0, y + font.LineHeight);
                continue;
            }

            var token = segment.Kind == MessageSegmentKind.Link ? segment.Token : "";
            foreach (var word in Words(segment.Text))
            {
                var rest = word;
                while (rest.Length > 0)
                {
                    var width = font.Measure(rest.TrimEnd());
                    if (x > 0 && x + width > maxWidth)
                    {
                        (x, y) = (0, y + font.LineHeight);
                        rest = rest.TrimStart();
                        continue;
                    }

                    var fitting = width <= maxWidth ? rest.Length : Math.Max(1, TextFit.Length(font, rest, maxWidth));
                    var piece = rest[..fitting];
                    Append(pieces, piece, x, y, font.Measure(piece), token);
                    x += font.Measure(piece);
                    rest = rest[fitting..];
                    if (rest.Length > 0)
                    {
                        (x, y) = (0, y + font.LineHeight);
                    }
                }
            }
        }

        return pieces;
    }

    /// <summary>
    /// Right-to-left text is shaped a whole line at a time, so its words stand in their visual order;
    /// a line whose first strong character is right-to-left stands at the right.
    /// </summary>
    private static IReadOnlyList<BubblePiece> WrapWholeLines(IReadOnlyList<MessageSegment> segments, float maxWidth, UiFont font)
    {
        var lines = new List<string>();
        var paragraph = new System.Text.StringBuilder();
        foreach (var segment in segments)
        {
            if (segment.Kind == MessageSegmentKind.LineBreak)
            {
                AddParagraph(lines, paragraph.ToString(), maxWidth, font);
                paragraph.Clear();
            }
            else
            {
                paragraph.Append(segment.Text);
            }
        }

        AddParagraph(lines, paragraph.ToString(), maxWidth, font);
        var widths = lines.Select(font.Measure).ToList();
        var widest = widths.Count == 0 ? 0 : widths.Max();
        var pieces = new List<BubblePiece>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length > 0)
            {
                var x = BidiLevels.IsRightToLeft(lines[i]) ? widest - widths[i] : 0;
                pieces.Add(new BubblePiece(lines[i], x, i * font.LineHeight, widths[i], ""));
            }
        }

        return pieces.Count == 0 ? [new BubblePiece("", 0, (lines.Count - 1) * font.LineHeight, 0, "")] : pieces;
    }

    private static void AddParagraph(List<string> lines, string paragraph, float maxWidth, UiFont font) =>
        lines.AddRange(TextLayout.ParagraphLines(paragraph, maxWidth, font));

    private static bool HasRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (BidiClass.Of(rune.Value) is BidiType.R or BidiType.AL)
            {
                return true;
            }
        }

        return false;
    }

    private static string MediaCaption(MessageItemKind kind) => kind switch
    {
        MessageItemKind.Image => "🖼 Picture",
        MessageItemKind.Voice => "🎤 Voice message",
        MessageItemKind.Video => "🎬 Video",
        _ => "Sticker",
    };

    // Each word with the spaces after it, so widths add up to the line's.
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }

        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    // Neighbours on one line of the same kind join, so a line is a few draw calls, not one per word.
    private static void Append(List<BubblePiece> pieces, string text, float x, float y, float width, string token)
    {
        if (pieces.Count > 0 && pieces[^1] is var last && last.Y == y && last.LinkToken == token && Math.Abs(last.X + last.Width - x) < 0.01f)
        {
            pieces[^1] = last with { Text = last.Text + text, Width = last.Width + width };
            return;
        }

        pieces.Add(new BubblePiece(text, x, y, width, token));
    }
}
