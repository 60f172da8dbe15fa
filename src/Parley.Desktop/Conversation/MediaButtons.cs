using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// The composer's gallery and microphone buttons. The microphone is pressed once to record and
/// again to send; while it records, the message field gives way to the elapsed time, a live level
/// meter and a cancel button that discards the clip, and the recording limit stops and sends it by
/// itself. Main thread only.
/// </summary>
public sealed class MediaButtons
{
    public const float Width = (2 * ButtonSide) + Gap;
    public const double RecordingLimitSeconds = 30;
    public const string SendCaption = "➤";
    public const string CancelCaption = "Cancel";
    private const float ButtonSide = 44;
    private const float Gap = 6;
    private const int MeterBars = 32;
    private const float MeterBarWidth = 3;
    private const float MeterBarGap = 2;

    // The meter moves this often while recording.
    private const double MeterFrame = 1 / 20.0;

    // The latest levels, newest at the write position, for a meter that scrolls left.
    private readonly float[] levels = new float[MeterBars];
    private int newestLevel;
    private double? recordingSince;

    // The press's start has reached the app, which starts the device in that turn or refuses (and says why).
    private bool startSent;

    public bool Recording => recordingSince is not null;

    /// <summary>
    /// Draws both buttons in <paramref name="strip"/> (the composer's left end) and, while recording,
    /// the recording's strip over <paramref name="field"/> (the message field); queues what a press asks of the page.
    /// </summary>
    public void Draw(Ui ui, Rectangle strip, Rectangle field, PageModel page)
    {
        ui.Canvas.Fill(strip, Theme.Surface);
        var top = strip.Y + strip.Height - 8 - ButtonSide;
        var gallery = new Rectangle(strip.X + Theme.Padding, top, ButtonSide, ButtonSide);
        var microphone = new Rectangle(gallery.X + ButtonSide + Gap, top, ButtonSide, ButtonSide);
        if (Button.Draw(ui, "composer-gallery", gallery, "📎", primary: false) && !Recording)
        {
            ui.Act(page.OpenGallery);
        }

        if (Recording && startSent && !ui.Microphone.IsRecording)
        {
            recordingSince = null;
        }

        var elapsed = recordingSince is { } since ? ui.Time - since : 0;

        if (Recording && DrawRecording(ui, field, elapsed))
        {
            recordingSince = null;
            var device = ui.Microphone;
            // Stopped first, the device reports nothing recorded, so the page's stop sends nothing.
            ui.Act(() =>
            {
                device.End();
                page.PressMicrophone(start: false);
            });
        }

        var pressed = Button.Draw(ui, "composer-microphone", microphone, Recording ? SendCaption : "🎤", primary: Recording);
        if (Recording && (pressed || elapsed >= RecordingLimitSeconds))
        {
            recordingSince = null;
            ui.Act(() => page.PressMicrophone(start: false));
        }
        else if (pressed)
        {
            recordingSince = ui.Time;
            startSent = false;
            Array.Clear(levels);
            ui.Act(() =>
            {
                page.PressMicrophone(start: true);
                startSent = true;
            });
        }
    }

    /// <summary>The strip over the message field: a red dot, the elapsed time against the limit, the level meter and the cancel button; true when cancel is clicked.</summary>
    private bool DrawRecording(Ui ui, Rectangle field, double elapsed)
    {
        // The elapsed seconds and the meter move on, and the limit is kept, without any input.
        ui.AnimateIn(MeterFrame);
        newestLevel = (newestLevel + 1) % MeterBars;
        levels[newestLevel] = Math.Clamp(ui.Microphone.Level, 0, 1);

        var canvas = ui.Canvas;
        canvas.Fill(field, Theme.Surface);
        var row = new Rectangle(field.X, field.Y + 8, field.Width - Theme.Padding, field.Height - 16);
        var middle = row.Y + (row.Height / 2);
        canvas.FillCircle(new Vector2(row.X + 8, middle), 6, Theme.Error);
        var font = ui.Fonts.Regular(Theme.BodyText);
        var time = VoiceMessage.Clock(elapsed) + " / " + VoiceMessage.Clock(RecordingLimitSeconds);
        canvas.Text(font, time, new Vector2(MathF.Round(row.X + 22), MathF.Round(middle - (font.LineHeight / 2))), Theme.Text);

        var cancel = new Rectangle(row.X + row.Width - 96, row.Y + ((row.Height - ButtonSide) / 2), 96, ButtonSide);
        var meterX = row.X + 30 + font.Measure(time);
        DrawMeter(ui, new Rectangle(meterX, row.Y, cancel.X - 16 - meterX, row.Height));
        return Button.Draw(ui, "composer-cancel-recording", cancel, CancelCaption, primary: false);
    }

    // Bars from oldest at the left to newest at the right, each as tall as its loudness (square root, as ears hear it).
    private void DrawMeter(Ui ui, Rectangle box)
    {
        var bars = Math.Min(MeterBars, (int)(box.Width / (MeterBarWidth + MeterBarGap)));
        var middle = box.Y + (box.Height / 2);
        for (var i = 0; i < bars; i++)
        {
            var level = levels[(newestLevel - bars + 1 + i + MeterBars) % MeterBars];
            var height = Math.Max(2, MathF.Sqrt(level) * (box.Height - 8));
            var bar = new Rectangle(box.X + (i * (MeterBarWidth + MeterBarGap)), middle - (height / 2), MeterBarWidth, height);
            ui.Canvas.Fill(bar, level > 0.02f ? Theme.Accent : Theme.Secondary);
        }
    }
}
