using System.Numerics;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// The mouse in one frame, and which control the current press started on: a control acts on a
/// release over the control that was pressed, unless the press became a drag. While
/// <see cref="Blocked"/> (a dialog covers the content) the content's controls see no mouse. Main thread only.
/// </summary>
public sealed class Pointer
{
    /// <summary>How far a press may move and still count as a click, in pixels.</summary>
    public const float ClickSlop = 6;

    private Vector2 pressOrigin;

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    public bool WasPressed { get; private set; }

    public bool WasReleased { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>The secondary (right) button was released this frame: a context-menu request.</summary>
    public bool SecondaryReleased { get; private set; }

    /// <summary>The movement since the last frame while the button is held.</summary>
    public Vector2 DragDelta { get; private set; }

    /// <summary>The current (or just released) press moved beyond the click slop.</summary>
    public bool IsDragging { get; private set; }

    public bool Blocked { get; set; }

    /// <summary>The control the current press started on, if any claimed it.</summary>
    public object? Captured { get; private set; }

    /// <summary>The shape the pointer should take this frame: a hand over controls, an I-beam over text fields.</summary>
    public MouseCursor Cursor { get; private set; } = MouseCursor.Default;

    /// <summary>A view over which the pointer rests asks for a shape; the last asker of a frame wins.</summary>
    public void WantCursor(Rectangle box, MouseCursor cursor)
    {
        if (Hovers(box))
        {
            Cursor = cursor;
        }
    }

    /// <summary>
    /// Reads the mouse; a left press already released again (<paramref name="tapped"/>) counts as held
    /// for this frame, so the next one sees its release, and a right click within one frame
    /// (<paramref name="rightTapped"/>) counts as released.
    /// </summary>
    public void Update(bool tapped, bool rightTapped) =>
        Update(Raylib.GetMousePosition(), tapped || Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove(), rightTapped || Raylib.IsMouseButtonReleased(MouseButton.Right));

    /// <summary>The mouse moved, turned or a button changed since the last frame.</summary>
    public bool Changed { get; private set; }

    public void Update(Vector2 position, bool down, float wheel, bool secondaryReleased = false)
    {
        Changed = position != Position || down != IsDown || wheel != 0 || secondaryReleased;
        SecondaryReleased = secondaryReleased;
        var releasedBefore = WasReleased;
        WasPressed = down && !IsDown;
        WasReleased = !down && IsDown;
        DragDelta = IsDown && down ? position - Position : Vector2.Zero;
        if (releasedBefore || WasPressed)
        {
            Captured = null;
            IsDragging = false;
        }
        if (WasPressed)
        {
            pressOrigin = position;
        }
        if (down && Vector2.Distance(position, pressOrigin) > ClickSlop)
        {
            IsDragging = true;
        }
        Position = position;
        IsDown = down;
        Wheel = wheel;
        Blocked = false;
        Cursor = MouseCursor.Default;
    }

    public bool Hovers(Rectangle box) => !Blocked && Raylib.CheckCollisionPointRec(Position, box);

    /// <summary>A right click over the box this frame.</summary>
    public bool SecondaryClicked(Rectangle box) => SecondaryReleased && Hovers(box);

    /// <summary>
    /// The control's state this frame; a press over it claims it. Clicked means released over it
    /// after a press that started on it and did not drag.
    /// </summary>
    public ControlState Track(object control, Rectangle box)
    {
        var hovered = Hovers(box);
        if (hovered)
        {
            Cursor = MouseCursor.PointingHand;
        }
        if (WasPressed && hovered && Captured is null)
        {
            Captured = control;
        }
        var holds = Equals(Captured, control);
        if (WasReleased && holds && hovered && !IsDragging)
        {
            return ControlState.Clicked;
        }
        if (holds && IsDown && hovered && !IsDragging)
        {
            return ControlState.Pressed;
        }
        return hovered && !IsDown ? ControlState.Hovered : ControlState.Normal;
    }

    /// <summary>True in the frame a press starts on the control (which claims it), before its release.</summary>
    public bool PressedOn(object control, Rectangle box) =>
        WasPressed && Track(control, box) == ControlState.Pressed;
}

public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Clicked,
}
