using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// A vertical list of equal rows in a viewport: scrolled by the wheel or by dragging inside it,
/// and telling which rows are in view so only those are drawn. Main thread only.
/// </summary>
public sealed class ScrollView
{
    public const float WheelStep = 72;

    public float Offset { get; private set; }

    /// <summary>Applies this frame's wheel and drag when the pointer is over the viewport.</summary>
    public void Scroll(Pointer pointer, Rectangle viewport, float contentHeight)
    {
        if (pointer.Hovers(viewport))
        {
            Offset -= pointer.Wheel * WheelStep;
            if (pointer.IsDragging)
            {
                Offset -= pointer.DragDelta.Y;
            }
        }
        Clamp(viewport.Height, contentHeight);
    }

    public void ScrollBy(float delta, float viewportHeight, float contentHeight)
    {
        Offset += delta;
        Clamp(viewportHeight, contentHeight);
    }

    /// <summary>The rows of <paramref name="rowHeight"/> that the viewport shows at least in part: [First, End).</summary>
    public (int First, int End) VisibleRows(float viewportHeight, float rowHeight, int count)
    {
        if (count == 0 || rowHeight <= 0)
        {
            return (0, 0);
        }
        var first = Math.Clamp((int)(Offset / rowHeight), 0, count);
        var end = Math.Clamp((int)MathF.Ceiling((Offset + viewportHeight) / rowHeight), first, count);
        return (first, end);
    }

    private void Clamp(float viewportHeight, float contentHeight) =>
        Offset = Math.Clamp(Offset, 0, Math.Max(0, contentHeight - viewportHeight));
}
