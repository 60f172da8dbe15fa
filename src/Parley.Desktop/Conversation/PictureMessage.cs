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
/// outside it closes. The picture loads in the background; until then, or when it fails, a placeholder shows.
/// Main thread only.
/// </summary>
public static class PictureMessage
{
    public const float PreviewWidth = 300;
    private const float MinHeight = 60;
    private const float MaxHeight = 420;

    /// <summary>The thumbnail's size for the item's size text, at most <paramref name="maxWidth"/> wide.</summary>
    public static (float Width, float Height) ThumbnailSize(string size, float maxWidth)
    {
        var width = Math.Min(PreviewWidth, maxWidth);
        var height = int.TryParse(size, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var previewHeight) && previewHeight > 0
            ? previewHeight * width / PreviewWidth
            : width * 0.75f;
        return (width, Math.Clamp(height, MinHeight, MaxHeight));
    }

    /// <summary>
    /// Draws the thumbnail into <paramref name="box"/>; a click on it opens the viewer. A picture that
    /// could not be loaded shows a retry instead.
    /// </summary>
    public static void DrawThumbnail(Ui ui, string url, Rectangle box, Rectangle viewport)
    {
        var bound = (int)Math.Max(box.Width, box.Height) * 2;
        if (ui.Pictures.Get(url, PictureShape.Fit, bound) is { } texture)
        {
            ui.Canvas.Texture(texture, Fitted(texture, box), Color.White);
        }
        else if (ui.Pictures.Failed(url, PictureShape.Fit, bound))
        {
            DrawRetry(ui, url, box, bound);
            return;
        }
        else
        {
            ui.Canvas.FillRounded(box, 0.04f, Theme.Row);
            ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), "🖼 Picture", box.X + (box.Width / 2), box.Y + (box.Height / 2) - 10, box.Width, Theme.TextMuted));
        }

        if (ui.Pointer.Hovers(viewport) && ui.Pointer.Track(url, box) == ControlState.Clicked)
        {
            ui.Viewer.Open(url);
        }
    }

    private static void DrawRetry(Ui ui, string url, Rectangle box, int bound)
    {
        var centreX = box.X + (box.Width / 2);
        var centreY = box.Y + (box.Height / 2);
        ui.Canvas.FillRounded(box, 0.04f, Theme.Row);
        ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.SmallText), "Picture not loaded", centreX, centreY - 34, box.Width - 16, Theme.TextMuted));
        var retry = new Rectangle(centreX - 50, centreY - 10, 100, 36);
        if (Button.Draw(ui, ("retry-picture", url), retry, "Retry", primary: false))
        {
            ui.Pictures.Retry(url, PictureShape.Fit, bound);
        }
    }

    /// <summary>
    /// The viewer over the whole <paramref name="window"/>, drawn over everything else: the picture
    /// fitted to it; a click outside the picture closes it (Escape does too, as the window reads it).
    /// </summary>
    public static void DrawViewer(Ui ui, Rectangle window)
    {
        if (ui.Viewer.Url is not { } url)
        {
            return;
        }

        ui.Canvas.Fill(window, new Color(0, 0, 0, 220));
        var room = new Rectangle(window.X + 24, window.Y + 24, window.Width - 48, window.Height - 48);
        var picture = new Rectangle(0, 0, 0, 0);
        var bound = (int)Math.Max(room.Width, room.Height);
        if (ui.Pictures.Get(url, PictureShape.Fit, bound) is { } texture)
        {
            picture = Fitted(texture, room);
            ui.Canvas.Texture(texture, picture, Color.White);
        }
        else
        {
            var caption = ui.Pictures.Failed(url, PictureShape.Fit, bound) ? "The picture could not be loaded" : "Loading picture…";
            ui.Canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), caption, window.X + (window.Width / 2), window.Y + (window.Height / 2), window.Width, Theme.TextMuted));
        }

        if (ui.Pointer.Track(ui.Viewer, window) == ControlState.Clicked && !ui.Pointer.Hovers(picture))
        {
            ui.Viewer.Close();
        }
    }

    internal static Rectangle Fitted(TextureRegion texture, Rectangle box)
    {
        var scale = Math.Min(box.Width / texture.Width, box.Height / texture.Height);
        var (w, h) = (texture.Width * scale, texture.Height * scale);
        return new Rectangle(box.X + ((box.Width - w) / 2), box.Y + ((box.Height - h) / 2), w, h);
    }
}
