using System.Text;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// The keyboard in one frame: the editing keys pressed (with auto-repeat) and the text typed, in
/// the order they came, each key with the modifiers held at it; and whether the back key (Escape)
/// was released. Main thread only.
/// </summary>
public sealed class Keyboard
{
    /// <summary>The keys the views act on; other keys only count.</summary>
    internal static readonly KeyboardKey[] EditingKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Home, KeyboardKey.End,
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.KpEnter,
        KeyboardKey.A, KeyboardKey.C, KeyboardKey.X, KeyboardKey.V,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.F,
    ];

    private static readonly KeyboardKey[] Modifiers = [KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl];

    private readonly List<KeyInput> inputs = [];
    private readonly HashSet<KeyboardKey> modifiersHeld = [];
    private readonly StringBuilder text = new();
    private bool modifierReleased;

    /// <summary>This frame's keys and text, in the order they were typed.</summary>
    public IReadOnlyList<KeyInput> Inputs => inputs;

    /// <summary>All the text typed this frame, without the keys between (control characters are never text).</summary>
    public string Typed => string.Concat(inputs.Where(input => input.IsText).Select(input => input.Text));

    /// <summary>How many characters were typed since the window opened (the debug dump shows it).</summary>
    public long CharactersTyped { get; private set; }

    /// <summary>How many keys, modifiers included, went down since the window opened (the debug dump shows it).</summary>
    public long KeysPressed { get; private set; }

    public bool BackReleased { get; private set; }

    /// <summary>Control or Shift is still down after this frame (the debug dump shows it).</summary>
    public bool ModifiersDown => modifiersHeld.Count > 0;

    /// <summary>A key went down, a character was typed or a modifier was let go in this frame.</summary>
    public bool Changed => inputs.Count > 0 || BackReleased || modifierReleased;

    /// <summary>Takes the frame's input from what the window system reported since the last frame, in order.</summary>
    public void Update(IReadOnlyList<KeyEvent> reported)
    {
        inputs.Clear();
        BackReleased = false;
        modifierReleased = false;
        foreach (var report in reported)
        {
            Take(report);
        }
        EndText();
    }

    private void Take(KeyEvent report)
    {
        if (report.Kind == KeyEventKind.Character)
        {
            if (Rune.IsValid(report.Character) && !Rune.IsControl(new Rune(report.Character)))
            {
                text.Append(new Rune(report.Character).ToString());
                CharactersTyped++;
            }
            return;
        }
        EndText();
        var modifier = Modifiers.Contains(report.Key);
        switch (report.Kind)
        {
            case KeyEventKind.Release:
                BackReleased |= report.Key == KeyboardKey.Escape;
                modifierReleased |= modifier;
                modifiersHeld.Remove(report.Key);
                return;
            case KeyEventKind.Press:
                KeysPressed++;
                if (modifier)
                {
                    modifiersHeld.Add(report.Key);
                }
                break;
        }
        if (EditingKeys.Contains(report.Key))
        {
            inputs.Add(KeyInput.Press(report.Key, report.Shift, report.Control));
        }
    }

    // Characters typed one after another are one run of text.
    private void EndText()
    {
        if (text.Length > 0)
        {
            inputs.Add(KeyInput.Typing(text.ToString()));
            text.Clear();
        }
    }

    /// <summary>Sets the frame's keys and text directly (tests).</summary>
    public void Set(params KeyInput[] frame)
    {
        inputs.Clear();
        inputs.AddRange(frame);
        BackReleased = false;
    }

    /// <summary>Takes <paramref name="input"/> out of this frame, so that no later view acts on it as well.</summary>
    public void Consume(KeyInput input) => inputs.Remove(input);

    /// <summary>Takes every key and character out of this frame, for views under an overlay that has the keyboard.</summary>
    public void ConsumeAll() => inputs.Clear();

    /// <summary>Either Enter key, the main one or the keypad's, was pressed this frame.</summary>
    public bool EnterPressed => inputs.Any(input => input.IsEnter);
}
