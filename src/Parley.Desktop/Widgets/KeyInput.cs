using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// One thing the keyboard did, as the window system reports it: a key that went down, repeated or
/// came up, with the modifiers held at that moment, or a character typed.
/// </summary>
public readonly record struct KeyEvent(KeyEventKind Kind, KeyboardKey Key, bool Shift = false, bool Control = false, int Character = 0)
{
    public static KeyEvent Typed(int character) => new(KeyEventKind.Character, KeyboardKey.Null, Character: character);
}

public enum KeyEventKind
{
    Press,
    Repeat,
    Release,
    Character,
}

/// <summary>
/// One step of a frame's input for the views: an editing key pressed (or repeated) with the
/// modifiers held at that key, or a run of text typed.
/// </summary>
public readonly record struct KeyInput(KeyboardKey Key, bool Shift, bool Control, string Text)
{
    public static KeyInput Press(KeyboardKey key, bool shift = false, bool control = false) => new(key, shift, control, "");

    public static KeyInput Typing(string text) => new(KeyboardKey.Null, false, false, text);

    public bool IsText => Key == KeyboardKey.Null;

    /// <summary>Either Enter key, the main one or the keypad's.</summary>
    public bool IsEnter => Key is KeyboardKey.Enter or KeyboardKey.KpEnter;
}
