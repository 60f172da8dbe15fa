using System.Globalization;
using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// A voice message in its bubble: a play/pause button, a progress bar that a click seeks in, and
/// the elapsed and total time beneath it; the player holds which message plays. Main thread only.
/// </summary>
public static class VoiceMessage
{
    public const float Width = 280;
    public const float ButtonSide = 40;
    private const float BarGap = 10;
    private const float BarThickness = 6;

    // A playing message redraws when its knob has moved a pixel, at most this often and at least once a
    // second for its clock (a load or a total that arrives wakes the window by itself).
    private const double PlayingFrame = 1 / 30.0;

    /// <summary>The inner height of a voice bubble above its clock line.</summary>
    public static float Height => ButtonSide;

    /// <summary>The button, the bar and its taller click area, and where the times start, inside <paramref name="inner"/> (the bubble less its insets).</summary>
    public static VoiceMessageLayout Arrange(Rectangle inner)
    {
        var button = new Rectangle(inner.X, inner.Y, ButtonSide, ButtonSide);
        var barX = button.X + ButtonSide + BarGap;
        var barWidth = Math.Max(20, inner.X + inner.Width - barX);
        var bar = new Rectangle(barX, inner.Y + ((ButtonSide - BarThickness) / 2), barWidth, BarThickness);
        var seekArea = new Rectangle(barX, inner.Y + 4, barWidth, ButtonSide - 8);
        return new VoiceMessageLayout(button, bar, seekArea, new Vector2(barX, inner.Y + ButtonSide + 2));
    }

    public static void Draw(Ui ui, MessageItem item, Rectangle inner, Rectangle viewport)
    {
        var layout = Arrange(inner);
        var status = ui.Voice.Status(item.MediaUrl);
        var pointer = ui.Pointer;
        var interactive = pointer.Hovers(viewport);
        var buttonState = interactive ? pointer.Track((item, VoicePart.Button), layout.Button) : ControlState.Normal;
        var seekState = interactive ? pointer.Track((item, VoicePart.Bar), layout.SeekArea) : ControlState.Normal;
        // A press on the bar that drags moves the knob with the pointer and seeks where it is let go.
        var scrubbing = pointer.IsDragging && Equals(pointer.Captured, (item, VoicePart.Bar));
        var pointed = Math.Clamp((pointer.Position.X - layout.Bar.X) / layout.Bar.Width, 0, 1);
        DrawButton(ui, layout.Button, status.State, buttonState, item.FromPartner);
        DrawBar(ui, layout.Bar, scrubbing && pointer.IsDown ? pointed : status.Progress, item.FromPartner);
        var small = ui.Fonts.Regular(Theme.SmallText - 2);
        var caption = Caption(status);
        ui.Canvas.Text(small, caption, layout.Times with { X = MathF.Round(layout.Times.X), Y = MathF.Round(layout.Times.Y) }, item.FromPartner ? Theme.TextMuted : Theme.Text with { A = 210 });

        if (status.State is VoiceState.Playing)
        {
            ui.AnimateIn(Math.Clamp(status.Total / layout.Bar.Width, PlayingFrame, 1));
        }

        var url = item.MediaUrl;
        var starts = status.State is not (VoiceState.Playing or VoiceState.Paused);
        if (buttonState == ControlState.Clicked)
        {
            ui.Act(() => StartingSound(ui, starts, () => ui.Voice.Toggle(url)));
        }
        else if (seekState == ControlState.Clicked || (scrubbing && pointer.WasReleased))
        {
            ui.Act(() => StartingSound(ui, starts, () => ui.Voice.Seek(url, pointed)));
        }
    }

    // A voice message that starts to play pauses a playing video, so that one sound plays at a time.
    private static void StartingSound(Ui ui, bool starts, Action change)
    {
        if (starts && ui.Videos.CurrentUrl is { } video && ui.Videos.Show(video).IsPlaying)
        {
            ui.Videos.Toggle(video);
        }

        change();
    }

    /// <summary>The current press started on a voice message's bar: a drag there scrubs, it does not scroll.</summary>
    public static bool HoldsBar(Pointer pointer) => pointer.Captured is (MessageItem, VoicePart.Bar);

    /// <summary>Seconds as minutes and seconds, "0:07", "12:30".</summary>
    public static string Clock(double seconds)
    {
        var whole = (int)Math.Max(0, seconds);
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static string Caption(VoiceStatus status) => status.State switch
    {
        VoiceState.Failed => "Could not be played: press to try again",
        VoiceState.NoDevice => "No audio device: cannot play",
        VoiceState.Loading => "Loading…",
        VoiceState.Idle => status.Total > 0 ? Clock(status.Total) : "Voice message",
        _ => Clock(status.Elapsed) + " / " + Clock(status.Total),
    };

    private static void DrawButton(Ui ui, Rectangle box, VoiceState state, ControlState pointer, bool fromPartner)
    {
        var centre = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        var fill = fromPartner
            ? pointer == ControlState.Hovered ? Theme.AccentHover : Theme.Accent
            : pointer == ControlState.Hovered ? Theme.Text : Theme.Text with { A = 225 };
        var glyph = fromPartner ? Theme.Text : Theme.Accent;
        ui.Canvas.FillCircle(centre, (box.Width / 2) + (pointer == ControlState.Pressed ? -1 : 0), fill);
        if (state == VoiceState.Playing)
        {
            ui.Canvas.Fill(new Rectangle(centre.X - 7, centre.Y - 8, 5, 16), glyph);
            ui.Canvas.Fill(new Rectangle(centre.X + 2, centre.Y - 8, 5, 16), glyph);
            return;
        }

        var font = ui.Fonts.Regular(Theme.BodyText + 2);
        ui.Canvas.Text(TextRun.Centred(font, "▶", centre.X + 2, centre.Y - (font.LineHeight / 2), box.Width, glyph));
    }

    private static void DrawBar(Ui ui, Rectangle bar, double progress, bool fromPartner)
    {
        var track = fromPartner ? Theme.SecondaryHover : Theme.AccentPressed;
        var done = fromPartner ? Theme.Accent : Theme.Text;
        ui.Canvas.FillRounded(bar, 1, track);
        if (progress > 0)
        {
            ui.Canvas.FillRounded(bar with { Width = Math.Max(bar.Height, (float)(bar.Width * progress)) }, 1, done);
        }

        var knob = new Vector2(bar.X + (float)(bar.Width * progress), bar.Y + (bar.Height / 2));
        ui.Canvas.FillCircle(knob, 6, done);
    }

    private enum VoicePart
    {
        Button,
        Bar,
    }
}

/// <summary>A voice message's places inside its bubble.</summary>
public sealed record VoiceMessageLayout(Rectangle Button, Rectangle Bar, Rectangle SeekArea, Vector2 Times);
