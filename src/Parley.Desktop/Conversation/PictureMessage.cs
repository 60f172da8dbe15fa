using System.Globalization;
using Parley.Desktop.Drawing;
using Parley.Desktop.Pictures;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// A picture message: a thumbnail in the bubble at the width and height of its preview size (the
/// height for a width of 300), and a viewer over the window that a click opens and another click
/// closes. The picture loads in the background; until then, or when it fails, a placeholder shows.
/// Main thread only.
/// </summary>
public sealed class PictureMessage
{
    public const float PreviewWidth = 300;
    private const float MinHeight = 60;
    private const float MaxHeight = 420;

    private string? viewing;

    public bool Viewing => viewing is not null;

    /// <summary>The thumbnail's size for the item's size text, at most <paramref name="maxWidth"/> wide.</summary>
    public static (float Width, float Height) ThumbnailSize(string size, float maxWidth)
    {
        var width = Math.Min(PreviewWidth, maxWidth);
        var height = int.TryParse(size, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var previewHeight) && previewHeight > 0
            ? previewHeight * width / PreviewWidth
            : width * 0.75f;
        return (width, Math.Clamp(height, MinHeight, MaxHeight));
    }

    /// <summary>Draws the thumbnail into <paramref name="box"/>; a click on it opens the viewer.</summary>
    public void DrawThumbnail(Ui ui, MessageItem item, Rectangle box, Rectangle viewport)
    {
        if (ui.Pictures.Get(item.MediaUrl, PictureShape.Fit, (int)Math.Max(box.Width, box.Height) * 2) is { } texture)
        {
            ui.Canvas.Texture(texture, Fitted(texture, box), Color.White);
        }
        else
        {
            ui.Canvas.FillRounded(box, 0.04f, Theme.Row);
            ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), "🖼 Picture", box.X + (box.Width / 2), box.Y + (box.Height / 2) - 10, box.Width, Theme.TextMuted));
        }

        if (ui.Pointer.Hovers(viewport) && ui.Pointer.Track(item, box) == ControlState.Clicked)
        {
            viewing = item.MediaUrl;
        }
    }

    /// <summary>The viewer over <paramref name="window"/>: the picture fitted to it; a click anywhere closes it.</summary>
    public void DrawViewer(Ui ui, Rectangle window)
    {
        if (viewing is not { } url)
        {
            return;
        }

        ui.Canvas.Fill(window, new Color(0, 0, 0, 220));
        var room = new Rectangle(window.X + 24, window.Y + 24, window.Width - 48, window.Height - 48);
        if (ui.Pictures.Get(url, PictureShape.Fit, (int)Math.Max(room.Width, room.Height)) is { } texture)
        {
            ui.Canvas.Texture(texture, Fitted(texture, room), Color.White);
        }
        else
        {
            ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), "Loading picture…", window.X + (window.Width / 2), window.Y + (window.Height / 2), window.Width, Theme.TextMuted));
        }

        if (ui.Pointer.Track(this, window) == ControlState.Clicked)
        {
            viewing = null;
        }
    }

    internal static Rectangle Fitted(Texture2D texture, Rectangle box)
    {
        var scale = Math.Min(box.Width / texture.Width, box.Height / texture.Height);
        var (w, h) = (texture.Width * scale, texture.Height * scale);
        return new Rectangle(box.X + ((box.Width - w) / 2), box.Y + ((box.Height - h) / 2), w, h);
    }
}
