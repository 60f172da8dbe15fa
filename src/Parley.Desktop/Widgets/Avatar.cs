using Parley.Desktop.Drawing;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>A round picture; until it has loaded (or when it failed) a coloured disc with the name's initial. Main thread only.</summary>
public static class Avatar
{
    private static readonly Color[] Discs =
    [
        Theme.Rgb(0x5B7FD6), Theme.Rgb(0x3FA37C), Theme.Rgb(0xC7804A), Theme.Rgb(0x9C6ACF),
        Theme.Rgb(0xC95B7A), Theme.Rgb(0x4A9CB8), Theme.Rgb(0x8A9A3F), Theme.Rgb(0x7A7F8C),
    ];

    public static void Draw(Ui ui, string pictureUrl, string name, float centreX, float centreY, float radius)
    {
        if (Picture(ui, pictureUrl, radius) is { } picture)
        {
            DrawPicture(ui, picture, centreX, centreY, radius);
            return;
        }
        DrawPlaceholder(ui, name, centreX, centreY, radius);
    }

    /// <summary>The loaded picture for an avatar of this radius; null while it loads or when it failed.</summary>
    public static TextureRegion? Picture(Ui ui, string pictureUrl, float radius) => ui.Pictures.Get(pictureUrl, PictureShape.Round, Size(radius) * 2);

    public static void DrawPicture(Ui ui, TextureRegion picture, float centreX, float centreY, float radius)
    {
        var size = Size(radius);
        ui.Canvas.Texture(picture, new Rectangle(centreX - radius, centreY - radius, size, size), Color.White);
    }

    /// <summary>The coloured disc with the name's initial.</summary>
    public static void DrawPlaceholder(Ui ui, string name, float centreX, float centreY, float radius)
    {
        ui.Canvas.FillCircle(new(centreX, centreY), radius, Discs[StableHash(name) % Discs.Length]);
        var initial = Initial(name);
        var font = ui.Fonts.Bold(radius >= 30 ? Theme.HeadingText : Theme.BodyText);
        ui.Canvas.Text(font, initial, new(MathF.Round(centreX - (font.Measure(initial) / 2)), MathF.Round(centreY - (font.Size / 2f) - 1)), Theme.Text);
    }

    /// <summary>The name's first grapheme cluster (a letter upper-cased, an emoji as it is), or "?" for no name.</summary>
    public static string Initial(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0)
        {
            return "?";
        }
        var first = trimmed[..Graphemes.Next(trimmed, 0)];
        return first.Length == 1 ? char.ToUpperInvariant(first[0]).ToString() : first;
    }

    private static int Size(float radius) => (int)(radius * 2);

    // string.GetHashCode differs between runs; a contact keeps its colour.
    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }
        return hash & int.MaxValue;
    }
}
