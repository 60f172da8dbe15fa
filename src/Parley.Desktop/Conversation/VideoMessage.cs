using System.Globalization;
using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// A video in a message bubble or a post card: its first picture with a play button and its length;
/// a click plays it there with its sound and another pauses it; the corner button plays it over the
/// whole window (<see cref="DrawFullWindow"/>), which Escape or its own button leaves. Where videos
/// cannot play, the place says why. Main thread only.
/// </summary>
public static class VideoMessage
{
    public const float FullWindowButtonSize = 32;
    public const float FullWindowBarHeight = 56;
    private const float PlayRadius = 26;
    private static readonly Color Backdrop = new(12, 14, 18, 255);
    private static readonly Color Shade = new(0, 0, 0, 150);

    /// <summary>The full-window button in the top right corner of a video's <paramref name="box"/>.</summary>
    public static Rectangle FullWindowButton(Rectangle box) =>
        new(box.X + box.Width - FullWindowButtonSize - 8, box.Y + 8, FullWindowButtonSize, FullWindowButtonSize);

    /// <summary>Draws the video at <paramref name="url"/> into <paramref name="box"/>; clicks count only inside <paramref name="viewport"/>.</summary>
    public static void Draw(Ui ui, string url, Rectangle box, Rectangle viewport)
    {
        var videos = ui.Videos;
        var view = videos.Show(url);
        var canvas = ui.Canvas;
        canvas.FillRounded(box, 0.04f, Backdrop);
        if (view.Picture is { } picture)
        {
            canvas.Texture(picture, PictureMessage.Fitted(picture, box), Color.White);
        }

        var interactive = ui.Pointer.Hovers(viewport);
        if (view.State == VideoState.Failed)
        {
            DrawState(ui, view, box with { Height = box.Height - 44 }, 18);
            if (Button.Draw(ui, (url, "video-retry"), new Rectangle(box.X + (box.Width / 2) - 50, box.Y + box.Height - 52, 100, 36), "Retry", primary: false) && interactive)
            {
                ui.Act(() => videos.Retry(url));
            }

            return;
        }

        DrawState(ui, view, box, 18);
        if (view.State == VideoState.Unavailable)
        {
            return;
        }

        DrawClock(ui, view, new Vector2(box.X + 8, box.Y + box.Height - 8));
        var full = FullWindowButton(box);
        var fullState = interactive ? ui.Pointer.Track((url, "video-full-window"), full) : ControlState.Normal;
        DrawFullWindowIcon(canvas, full, fullState == ControlState.Hovered);
        if (fullState == ControlState.Clicked)
        {
            ui.Act(() => Play(ui, view, () => videos.EnterFullWindow(url)));
        }
        else if (interactive && ui.Pointer.Track((url, "video"), box) == ControlState.Clicked && !ui.Pointer.Hovers(full))
        {
            ui.Act(() => Play(ui, view, () => videos.Toggle(url)));
        }
    }

    /// <summary>
    /// While a video is over the whole window it takes the frame's keys, before any view beneath
    /// reads them: Space pauses or plays it, and nothing is typed into the fields it covers.
    /// </summary>
    public static void TakeKeys(Ui ui)
    {
        if (ui.Videos.FullWindowUrl is not { } url)
        {
            return;
        }

        if (ui.Keyboard.Typed == " ")
        {
            var view = ui.Videos.Show(url);
            ui.Act(() => Play(ui, view, () => ui.Videos.Toggle(url)));
        }

        ui.Keyboard.ConsumeAll();
    }

    /// <summary>The video over the whole <paramref name="window"/>, with a bar to pause it and to leave; draw it last.</summary>
    public static void DrawFullWindow(Ui ui, Rectangle window)
    {
        var videos = ui.Videos;
        if (videos.FullWindowUrl is not { } url)
        {
            return;
        }

        var view = videos.Show(url);
        var canvas = ui.Canvas;
        canvas.Fill(window, Color.Black);
        var stage = window with { Height = window.Height - FullWindowBarHeight };
        if (view.Picture is { } picture)
        {
            canvas.Texture(picture, PictureMessage.Fitted(picture, stage), Color.White);
        }

        DrawState(ui, view, stage, 24);
        var bar = new Rectangle(window.X, window.Y + window.Height - FullWindowBarHeight, window.Width, FullWindowBarHeight);
        canvas.Fill(bar, Theme.Surface);
        if (Button.Draw(ui, "video-full-window-play", new Rectangle(bar.X + 12, bar.Y + 10, 96, 36), view.IsPlaying ? "Pause" : "Play", primary: false))
        {
            ui.Act(() => Play(ui, view, () => videos.Toggle(url)));
        }

        var font = ui.Fonts.Regular(Theme.BodyText);
        canvas.Text(font, Clock(view), new Vector2(bar.X + 124, MathF.Round(bar.Y + ((bar.Height - font.Size) / 2) - 2)), Theme.Text);
        if (Button.Draw(ui, "video-full-window-leave", new Rectangle(bar.X + bar.Width - 172, bar.Y + 10, 160, 36), "Leave (Esc)", primary: false))
        {
            ui.Act(() => videos.LeaveFullWindow());
        }
        else if (ui.Pointer.Track("video-full-window-stage", stage) == ControlState.Clicked)
        {
            ui.Act(() => Play(ui, view, () => videos.Toggle(url)));
        }
    }

    // A video that starts to play stops a voice message, so that one sound plays at a time.
    private static void Play(Ui ui, VideoView view, Action change)
    {
        if (!view.IsPlaying)
        {
            ui.Voice.Stop();
        }

        change();
    }

    // Over the picture: a spinner while it loads, why it cannot play, or the play button unless it plays.
    private static void DrawState(Ui ui, VideoView view, Rectangle area, float spinnerRadius)
    {
        var centre = new Vector2(area.X + (area.Width / 2), area.Y + (area.Height / 2));
        switch (view.State)
        {
            case VideoState.Loading:
                Spinner.Draw(ui, centre, spinnerRadius);
                break;
            case VideoState.Failed or VideoState.Unavailable:
                DrawNotice(ui, area, view.Message);
                break;
            case VideoState.Playing:
                // The clock shows whole seconds: the next one is worth a frame even without a new picture.
                ui.AnimateIn(0.25);
                break;
            default:
                DrawPlayButton(ui.Canvas, centre);
                break;
        }
    }

    /// <summary>"m:ss", or "h:mm:ss" from an hour on.</summary>
    public static string Clock(TimeSpan time) =>
        time.ToString(time.TotalHours >= 1 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);

    // The length alone before it plays; where it is and the length while it plays or pauses.
    private static string Clock(VideoView view) =>
        view.State is VideoState.Playing or VideoState.Paused ? $"{Clock(view.Position)} / {Clock(view.Length)}" : Clock(view.Length);

    private static void DrawClock(Ui ui, VideoView view, Vector2 bottomLeft)
    {
        if (view.Length <= TimeSpan.Zero)
        {
            return;
        }

        var font = ui.Fonts.Regular(Theme.SmallText);
        var text = Clock(view);
        var pill = new Rectangle(bottomLeft.X, bottomLeft.Y - font.LineHeight - 4, font.Measure(text) + 12, font.LineHeight + 4);
        ui.Canvas.FillRounded(pill, 0.5f, Shade);
        ui.Canvas.Text(font, text, new Vector2(MathF.Round(pill.X + 6), MathF.Round(pill.Y + 2)), Theme.Text);
    }

    private static void DrawPlayButton(ICanvas canvas, Vector2 centre)
    {
        canvas.FillCircle(centre, PlayRadius, Shade);
        // A triangle pointing right, filled with vertical strokes that narrow towards its tip.
        var left = centre.X - (PlayRadius * 0.32f);
        var height = PlayRadius * 0.9f;
        var length = PlayRadius * 0.85f;
        for (var x = 0f; x < length; x += 1.5f)
        {
            var half = height / 2 * (1 - (x / length));
            canvas.Line(new Vector2(left + x, centre.Y - half), new Vector2(left + x, centre.Y + half), 2, Color.White);
        }
    }

    private static void DrawFullWindowIcon(ICanvas canvas, Rectangle box, bool hovered)
    {
        canvas.FillRounded(box, 0.3f, hovered ? new Color(0, 0, 0, 200) : Shade);
        var (l, t, r, b) = (box.X + 8, box.Y + 8, box.X + box.Width - 8, box.Y + box.Height - 8);
        const float Arm = 6;
        foreach (var (x, y, dx, dy) in new[] { (l, t, 1f, 1f), (r, t, -1f, 1f), (l, b, 1f, -1f), (r, b, -1f, -1f) })
        {
            canvas.Line(new Vector2(x, y), new Vector2(x + (dx * Arm), y), 2, Color.White);
            canvas.Line(new Vector2(x, y), new Vector2(x, y + (dy * Arm)), 2, Color.White);
        }
    }

    private static void DrawNotice(Ui ui, Rectangle box, string message)
    {
        var font = ui.Fonts.Regular(Theme.SmallText);
        var room = new Rectangle(box.X + 12, box.Y + 12, box.Width - 24, box.Height - 24);
        var lines = TextRun.Wrapped(font, message, room, 5, Theme.TextMuted, centred: true);
        var top = room.Y + ((room.Height - TextRun.Height(lines)) / 2);
        ui.Canvas.Text(lines.Select(line => line with { Position = line.Position with { Y = line.Position.Y - room.Y + top } }));
    }
}
