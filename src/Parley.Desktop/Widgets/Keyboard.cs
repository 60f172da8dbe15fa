using System.Text;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// The keyboard in one frame: the characters typed, the editing keys pressed (with auto-repeat),
/// the modifiers, and whether the back key (Escape) was released. Main thread only.
/// </summary>
public sealed class Keyboard
{
    private static readonly KeyboardKey[] EditingKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Home, KeyboardKey.End,
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.KpEnter,
        KeyboardKey.A, KeyboardKey.C, KeyboardKey.X, KeyboardKey.V,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.F,
    ];

    private readonly List<KeyboardKey> pressed = [];
    private readonly List<KeyboardKey> queued = [];
    private readonly StringBuilder typed = new();
    private bool modifierReleased;

    /// <summary>The text typed this frame, without control characters.</summary>
    public string Typed => typed.ToString();

    /// <summary>How many characters were typed since the window opened (the debug dump shows it).</summary>
    public long CharactersTyped { get; private set; }

    /// <summary>How many keys, modifiers included, went down since the window opened (the debug dump shows it).</summary>
    public long KeysPressed { get; private set; }

    public IReadOnlyList<KeyboardKey> Pressed => pressed;

    public bool Shift { get; private set; }

    public bool Control { get; private set; }

    public bool BackReleased { get; private set; }

    /// <summary>Control or Shift is still down after this frame (the debug dump shows it).</summary>
    public bool ModifiersDown { get; private set; }

    /// <summary>A key went down, a character was typed or a modifier was let go in this frame.</summary>
    public bool Changed => typed.Length > 0 || queued.Count > 0 || pressed.Count > 0 || BackReleased || modifierReleased;

    public void Update()
    {
        typed.Clear();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint) && !Rune.IsControl(new Rune(codepoint)))
            {
                typed.Append(new Rune(codepoint).ToString());
                CharactersTyped++;
            }
        }
        // The queue keeps a press that was released within the same frame, which the key states lose.
        pressed.Clear();
        queued.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            queued.Add((KeyboardKey)key);
        }
        KeysPressed += queued.Count;
        pressed.AddRange(queued.Where(EditingKeys.Contains));
        pressed.AddRange(EditingKeys.Where(key => Raylib.IsKeyPressedRepeat(key)));
        // A modifier pressed in this frame counts as held, even when a fast chord already released it;
        // so does Control released in it: a slow frame reads a whole shortcut at once, whose key would
        // otherwise count as a plain key.
        Shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        var controlReleased = Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl);
        Control = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl) || controlReleased;
        modifierReleased = controlReleased || Raylib.IsKeyReleased(KeyboardKey.LeftShift) || Raylib.IsKeyReleased(KeyboardKey.RightShift);
        ModifiersDown = Modifiers.Any(key => Raylib.IsKeyDown(key));
        var escapePressed = queued.Contains(KeyboardKey.Escape);
        BackReleased = Raylib.IsKeyReleased(KeyboardKey.Escape) || (escapePressed && !Raylib.IsKeyDown(KeyboardKey.Escape));
    }

    private static readonly KeyboardKey[] Modifiers = [KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl];

    private bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || queued.Contains(key);

    /// <summary>Sets the frame's keys directly (tests).</summary>
    public void Set(string typedText, bool shift = false, bool control = false, params KeyboardKey[] keys)
    {
        typed.Clear().Append(typedText);
        pressed.Clear();
        pressed.AddRange(keys);
        Shift = shift;
        Control = control;
        BackReleased = false;
    }

    /// <summary>Takes <paramref name="key"/> out of this frame, so that no later view acts on it as well.</summary>
    public void Consume(KeyboardKey key) => pressed.RemoveAll(pressedKey => pressedKey == key);

    /// <summary>Takes every key and character out of this frame, for views under an overlay that has the keyboard.</summary>
    public void ConsumeAll()
    {
        typed.Clear();
        pressed.Clear();
    }

    public bool WasPressed(KeyboardKey key) => pressed.Contains(key);

    /// <summary>Either Enter key, the main one or the keypad's.</summary>
    public bool EnterPressed => WasPressed(KeyboardKey.Enter) || WasPressed(KeyboardKey.KpEnter);
}
