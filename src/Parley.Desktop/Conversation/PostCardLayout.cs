using System.Globalization;
using Parley.Desktop.Text;
using Parley.Runtime.WebView;

namespace Parley.Desktop.Conversation;

/// <summary>
/// A channel's post laid out as a card for one width: the title line with the time, the wrapped
/// text (as bubble pieces), the picture or video at its size text's proportions, and the row of
/// actions. Computed once per post and width.
/// </summary>
public static class PostCardLayout
{
    public const float MaxWidth = 560;
    public const float ActionsHeight = 36;
    public const float MinMediaHeight = 80;
    public const float MaxMediaHeight = 400;

    public static BubbleLayout For(MessageItem item, float width, UiFont font, UiFont titleFont)
    {
        var card = item.Post!;
        var cardWidth = Math.Min(width, MaxWidth);
        var inner = cardWidth - (2 * BubbleLayout.Inset);
        var pieces = BubbleLayout.Wrap(MessageMarkup.Parse(card.Text), inner, font);
        var textHeight = pieces.Count == 0 ? 0 : pieces[^1].Y + font.LineHeight;
        var media = card.MediaUrl.Length == 0 ? 0 : MediaHeight(card.Size, inner) + 8;
        var height = (2 * BubbleLayout.Inset) + titleFont.LineHeight + 6 + textHeight + media + 8 + ActionsHeight;
        return new BubbleLayout(item, height + (3 * BubbleLayout.Gap), cardWidth, height, pieces);
    }

    /// <summary>The media's height at <paramref name="width"/> from its "300;h" size text; a usable default without one.</summary>
    public static float MediaHeight(string size, float width)
    {
        var parts = size.Split(';');
        var height = parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? width * h / w
            : width * 0.6f;
        return Math.Clamp(height, MinMediaHeight, MaxMediaHeight);
    }
}
