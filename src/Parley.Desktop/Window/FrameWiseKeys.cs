using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// The keyboard's reports rebuilt from Raylib's frame state, where the key callbacks could not be
/// installed: the order of keys and characters within a frame is lost, and so is which modifier was
/// held at which key. They come in the order that suits a form: keys, then the text, then Enter.
/// Main thread only.
/// </summary>
internal static class FrameWiseKeys
{
    private static readonly KeyboardKey[] ReleaseWatched =
    [
        KeyboardKey.Escape, KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl,
    ];

    private static readonly List<KeyboardKey> queued = [];
    private static readonly List<KeyEvent> reports = [];

    public static IReadOnlyList<KeyEvent> Read()
    {
        reports.Clear();
        queued.Clear();
        // The queue keeps a press that was released within the same frame, which the key states lose.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            queued.Add((KeyboardKey)key);
        }
        // A modifier pressed in this frame counts as held, even when a fast chord already released it;
        // so does Control released in it: a slow frame reads a whole shortcut at once, whose key would
        // otherwise count as a plain key.
        var shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        var control = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl) || Released(KeyboardKey.LeftControl) || Released(KeyboardKey.RightControl);
        var keys = queued.Select(key => new KeyEvent(KeyEventKind.Press, key, shift, control))
            .Concat(Keyboard.EditingKeys.Where(key => Raylib.IsKeyPressedRepeat(key)).Select(key => new KeyEvent(KeyEventKind.Repeat, key, shift, control)))
            .ToList();
        reports.AddRange(keys.Where(report => !IsEnter(report.Key)));
        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            if (!control)
            {
                reports.Add(KeyEvent.Typed(character));
            }
        }
        reports.AddRange(keys.Where(report => IsEnter(report.Key)));
        reports.AddRange(ReleaseWatched.Where(Released).Select(key => new KeyEvent(KeyEventKind.Release, key)));
        return reports;
    }

    private static bool IsEnter(KeyboardKey key) => key is KeyboardKey.Enter or KeyboardKey.KpEnter;

    private static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || queued.Contains(key);

    private static bool Released(KeyboardKey key) => Raylib.IsKeyReleased(key) || (queued.Contains(key) && !Raylib.IsKeyDown(key));
}
