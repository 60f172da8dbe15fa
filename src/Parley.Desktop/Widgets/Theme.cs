/*
 * Holds the colours and sizes that the widgets and the window read when they draw. Colours are
 * built once, when the type is initialised, mostly from 0xRRGGBB numbers through Rgb; the two
 * translucent ones give their four channels directly.
 */
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>The dark theme's colours and sizes, matching the page's bar colour.</summary>
public static class Theme
{
    public static readonly Color Window = Rgb(0x1C2230);
    public static readonly Color Surface = Rgb(0x252D3A);
    public static readonly Color SurfaceRaised = Rgb(0x2E3848);
    public static readonly Color Row = Rgb(0x222A37);
    public static readonly Color RowHover = Rgb(0x2B3546);
    public static readonly Color Separator = Rgb(0x313B4C);
    public static readonly Color FieldFill = Rgb(0x19202B);
    public static readonly Color Text = Rgb(0xE9EDF2);
    public static readonly Color TextMuted = Rgb(0x97A3B4);
    public static readonly Color Placeholder = Rgb(0x6B7788);
    public static readonly Color Accent = Rgb(0x3B82F6);
    public static readonly Color AccentHover = Rgb(0x5B97F8);
    public static readonly Color AccentPressed = Rgb(0x2563C9);
    public static readonly Color Secondary = Rgb(0x3A4558);
    public static readonly Color SecondaryHover = Rgb(0x465369);
    public static readonly Color SecondaryPressed = Rgb(0x303A4B);
    /// <summary>
    /// The channels of Accent (0x3B, 0x82, 0xF6) at alpha 110 of 255; a change to Accent doesn't
    /// carry over here.
    /// </summary>
    public static readonly Color Selection = new(59, 130, 246, 110);
    public static readonly Color Error = Rgb(0xEF5350);
    public static readonly Color OfflineBar = Rgb(0x8A3B3B);
    public static readonly Color Scrim = new(8, 10, 14, 170);

    public const int SmallText = 13;
    public const int BodyText = 16;
    public const int TitleText = 20;
    public const int HeadingText = 24;
    public const int Padding = 16;
    public const float Rounding = 0.25f;

    /// <summary>
    /// Each cast keeps the low eight bits, so 0x3B82F6 gives 59, 130, 246; bits above the lowest 24
    /// are ignored.
    /// </summary>
    public static Color Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    /// <summary>
    /// Alpha comes from the top byte, so a six-digit value such as 0x3B82F6 gives alpha 0, fully
    /// transparent.
    /// </summary>
    public static Color Argb(uint argb) => new((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
}
