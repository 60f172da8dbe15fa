using Parley.Core.Platform;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;

namespace Parley.Desktop.Widgets;

/// <summary>What every view needs: fonts, the canvas, the mouse, the keyboard, pictures, voice playback, the microphone. Main thread only.</summary>
public sealed class Ui(IFonts fonts, ICanvas canvas, Pointer pointer, Keyboard keyboard, IClipboard clipboard, PictureCache pictures)
{
    public IFonts Fonts { get; } = fonts;

    public ICanvas Canvas { get; } = canvas;

    public Pointer Pointer { get; } = pointer;

    public Keyboard Keyboard { get; } = keyboard;

    public IClipboard Clipboard { get; } = clipboard;

    public PictureCache Pictures { get; } = pictures;

    /// <summary>The picture shown over the whole window, if any.</summary>
    public PictureViewing Viewer { get; } = new();

    /// <summary>Animated stickers; none load unless the window gives a cache that fetches.</summary>
    public StickerCache Stickers { get; init; } = StickerCache.Offline();

    /// <summary>Plays videos; the window sets one over the system's libvlc.</summary>
    public IVideoPlayback Videos { get; set; } = NoVideoPlayback.Instance;

    /// <summary>Plays voice messages; the window sets one with its audio device.</summary>
    public VoicePlayer Voice { get; set; } = VoicePlayer.Silent();

    /// <summary>The recording device, for the composer's level meter and its cancel.</summary>
    public IMicrophone Microphone { get; set; } = Unavailable.Instance;

    private readonly List<Action> actions = [];

    /// <summary>Seconds since the window opened, for pulses and spinners.</summary>
    public double Time { get; set; }

    /// <summary>When (in <see cref="Time"/>) an animation drawn this frame next looks different; infinity when none runs.</summary>
    public double NextAnimationFrame { get; private set; } = double.PositiveInfinity;

    /// <summary>An animation on screen changes after <paramref name="seconds"/>: the window draws again then, even when nothing else happens.</summary>
    public void AnimateIn(double seconds) => NextAnimationFrame = Math.Min(NextAnimationFrame, Time + Math.Max(0, seconds));

    /// <summary>Starts a frame at <paramref name="time"/>: animations ask again while they are drawn.</summary>
    public void BeginFrame(double time)
    {
        Time = time;
        NextAnimationFrame = double.PositiveInfinity;
        closeOnBack = null;
    }

    private Action? closeOnBack;

    /// <summary>A popup drawn this frame closes on the back key, instead of the page going back; the last one drawn wins.</summary>
    public void ClosesOnBack(Action close) => closeOnBack = close;

    /// <summary>The back key closes the popup the last frame drew; false when none was open.</summary>
    public bool CloseOnBack()
    {
        if (closeOnBack is not { } close)
        {
            return false;
        }
        closeOnBack = null;
        close();
        return true;
    }

    /// <summary>What the user's clicks and keys asked of the app this frame, run after drawing.</summary>
    public IReadOnlyList<Action> Actions => actions;

    /// <summary>Queues app code for after the frame is drawn, so that one frame is drawn from one state.</summary>
    public void Act(Action action) => actions.Add(action);

    public void ClearActions() => actions.Clear();
}
