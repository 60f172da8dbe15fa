using Parley.Desktop.Text;

namespace Parley.Desktop.Conversation;

internal static class TextFit
{
    /// <summary>How many chars of <paramref name="text"/> fit in <paramref name="maxWidth"/>, ending between grapheme clusters.</summary>
    public static int Length(UiFont font, string text, float maxWidth)
    {
        var advances = font.Advances(text);
        var width = 0f;
        var end = 0;
        while (end < text.Length)
        {
            var next = Graphemes.Next(text, end);
            for (var i = end; i < next; i++)
            {
                width += advances[i];
            }

            if (width > maxWidth)
            {
                break;
            }

            end = next;
        }

        return end;
    }
}
