using System.Globalization;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// The composer's gallery and microphone buttons. The microphone is pressed once to record and
/// again to send; while it records it shows the elapsed time, and the recording limit stops and
/// sends it by itself. Main thread only.
/// </summary>
public sealed class MediaButtons
{
    public const float Width = (2 * ButtonSide) + Gap;
    public const double RecordingLimitSeconds = 30;
    private const float ButtonSide = 44;
    private const float Gap = 6;

    // The app answers a start without a recording device with a message box at once.
    private const double RefusalWindowSeconds = 1;

    private double? recordingSince;

    public bool Recording => recordingSince is not null;

    /// <summary>Draws both buttons in <paramref name="strip"/> (the composer's left end) and queues what a press asks of the page.</summary>
    public void Draw(Ui ui, Rectangle strip, PageModel page)
    {
        ui.Canvas.Fill(strip, Theme.Surface);
        var top = strip.Y + strip.Height - 8 - ButtonSide;
        var gallery = new Rectangle(strip.X + Theme.Padding, top, ButtonSide, ButtonSide);
        var microphone = new Rectangle(gallery.X + ButtonSide + Gap, top, ButtonSide, ButtonSide);
        if (Button.Draw(ui, "composer-gallery", gallery, "📎", primary: false) && !Recording)
        {
            ui.Act(page.OpenGallery);
        }

        var elapsed = recordingSince is { } since ? ui.Time - since : 0;
        if (Recording && elapsed < RefusalWindowSeconds && page.Dialogs.Open.Count > 0)
        {
            recordingSince = null;
        }
        if (Recording)
        {
            // The elapsed seconds move on, and the limit is kept, without any input.
            ui.AnimateIn(1 - (elapsed % 1));
        }
        var caption = Recording ? ((int)elapsed).ToString(CultureInfo.InvariantCulture) + "s" : "🎤";
        var pressed = Button.Draw(ui, "composer-microphone", microphone, caption, primary: Recording);
        if (Recording && (pressed || elapsed >= RecordingLimitSeconds))
        {
            recordingSince = null;
            ui.Act(() => page.PressMicrophone(start: false));
        }
        else if (pressed)
        {
            recordingSince = ui.Time;
            ui.Act(() => page.PressMicrophone(start: true));
        }
    }
}
