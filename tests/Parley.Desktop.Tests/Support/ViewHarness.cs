using System.Numerics;
using Parley.Desktop.Media;
using Parley.Desktop.Pictures;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Tests.Support;

/// <summary>
/// Runs a view's frames in process: a recording canvas, measured fonts, and the mouse and keys a
/// test sets. The actions a frame queues run right after it, as the window runs them.
/// </summary>
public sealed class ViewHarness
{
    private readonly Action<Ui> draw;
    private Vector2 position = new(-100, -100);

    /// <param name="stickers">The stickers the views play; by default none ever loads.</param>
    /// <param name="pictures">The pictures the views draw; by default none ever arrives.</param>
    public ViewHarness(Action<Ui> draw, StickerCache? stickers = null, PictureCache? pictures = null)
    {
        this.draw = draw;
        Ui = new Ui(WindowlessFonts.Shared, Canvas, new Pointer(), new Keyboard(), Clipboard, pictures ?? NoPictures())
        {
            Stickers = stickers ?? StickerCache.Offline(),
        };
    }

    public RecordingCanvas Canvas { get; } = new();

    public TestClipboard Clipboard { get; } = new();

    public Ui Ui { get; }

    /// <summary>One frame with the pointer resting where it is and no keys.</summary>
    public void Frame() => Frame(down: false);

    public void MoveTo(Vector2 point)
    {
        position = point;
        Frame();
    }

    /// <summary>Press and release at <paramref name="point"/> in two frames, then a frame that shows what the click changed.</summary>
    public void Click(Vector2 point)
    {
        position = point;
        Frame(down: true);
        Frame(down: false);
        Frame(down: false);
    }

    /// <summary>A press at <paramref name="from"/>, moved to <paramref name="to"/> while held over a few frames, let go there, then a frame that shows what it changed.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        foreach (var step in new[] { 0f, 0.5f, 1f })
        {
            position = Vector2.Lerp(from, to, step);
            Frame(down: true);
        }

        Frame(down: false);
        Frame(down: false);
    }

    public void Click(Rectangle box) => Click(new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2)));

    /// <summary>A right click at <paramref name="point"/>, then a frame that shows what it changed.</summary>
    public void RightClick(Vector2 point)
    {
        position = point;
        Ui.Pointer.Update(position, down: false, 0, secondaryReleased: true);
        Paint();
        Frame(down: false);
    }

    /// <summary>A press at <paramref name="point"/> in the same frame as <paramref name="typed"/> is typed; released in the next.</summary>
    public void PressAndType(Vector2 point, string typed)
    {
        position = point;
        Ui.Keyboard.Set(KeyInput.Typing(typed));
        Frame(down: true);
        Frame(down: false);
        Frame(down: false);
    }

    public void Type(string text)
    {
        Ui.Keyboard.Set(KeyInput.Typing(text));
        Frame();
        Frame();
    }

    /// <summary>One frame carrying <paramref name="inputs"/> in this order, as a burst of typing within one frame brings them.</summary>
    public void Keys(params KeyInput[] inputs)
    {
        Ui.Keyboard.Set(inputs);
        Frame();
        Frame();
    }

    public void Key(KeyboardKey key, bool shift = false)
    {
        Ui.Keyboard.Set(KeyInput.Press(key, shift));
        Frame();
        Frame();
    }

    public void Wheel(Vector2 point, float notches)
    {
        position = point;
        Ui.Pointer.Update(position, down: false, notches);
        Paint();
    }

    private void Frame(bool down)
    {
        Ui.Pointer.Update(position, down, 0);
        Paint();
    }

    private void Paint()
    {
        Canvas.Clear();
        Ui.Stickers.Update();
        Ui.Voice.Update();
        // As the window begins each frame it draws; the clock stays where the test put it.
        Ui.BeginFrame(Ui.Time);
        draw(Ui);
        Assert.Equal(0, Canvas.ClipDepth);
        Ui.Keyboard.Set();
        var actions = Ui.Actions.ToList();
        Ui.ClearActions();
        foreach (var action in actions)
        {
            action();
        }
    }

    // Pictures that never arrive: every picture is drawn as its placeholder.
    private static PictureCache NoPictures() =>
        new((_, _) => new TaskCompletionSource<byte[]>().Task, 1 << 20, _ => { });
}

public sealed class TestClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text) => Text = text;

    /// <summary>The PNG bytes a picture paste reads; null for a clipboard without a picture.</summary>
    public byte[]? Picture { get; set; }

    public Task<byte[]?> GetPictureAsync() => Task.FromResult(Picture);
}
