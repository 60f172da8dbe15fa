using Parley.Desktop.Drawing;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;

namespace Parley.Desktop.Widgets;

/// <summary>What every view needs: fonts, the canvas, the mouse, the keyboard, pictures. Main thread only.</summary>
public sealed class Ui(IFonts fonts, ICanvas canvas, Pointer pointer, Keyboard keyboard, IClipboard clipboard, PictureCache pictures)
{
    public IFonts Fonts { get; } = fonts;

    public ICanvas Canvas { get; } = canvas;

    public Pointer Pointer { get; } = pointer;

    public Keyboard Keyboard { get; } = keyboard;

    public IClipboard Clipboard { get; } = clipboard;

    public PictureCache Pictures { get; } = pictures;

    private readonly List<Action> actions = [];

    /// <summary>Seconds since the window opened, for pulses and spinners.</summary>
    public double Time { get; set; }

    /// <summary>What the user's clicks and keys asked of the app this frame, run after drawing.</summary>
    public IReadOnlyList<Action> Actions => actions;

    /// <summary>Queues app code for after the frame is drawn, so that one frame is drawn from one state.</summary>
    public void Act(Action action) => actions.Add(action);

    public void ClearActions() => actions.Clear();
}
