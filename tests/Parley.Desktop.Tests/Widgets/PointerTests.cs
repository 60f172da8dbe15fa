/*
 * Checks how pointer samples become control states and scroll offsets, and which rows a scroll
 * offset shows. Frame feeds one sample and then asks for the state of a single control. The
 * pointer remembers the press between samples, so the order of frames matters within a test; xUnit
 * gives each test a fresh pointer.
 */
using System.Numerics;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Tests.Widgets;

public sealed class PointerTests
{
    private static readonly Rectangle Box = new(0, 0, 100, 40);
    private readonly Pointer pointer = new();

    [Fact]
    public void Track_PressAndReleaseInside_ClicksOnce()
    {
        Assert.Equal(ControlState.Hovered, Frame(new(10, 10), down: false));
        Assert.Equal(ControlState.Pressed, Frame(new(10, 10), down: true));
        Assert.Equal(ControlState.Clicked, Frame(new(12, 10), down: false));
        Assert.Equal(ControlState.Hovered, Frame(new(12, 10), down: false));
    }

    [Fact]
    public void Track_PressDraggedBeyondSlop_IsNoClick()
    {
        Frame(new(10, 10), down: true);
        // Y 30 is still inside the 40-pixel box, so only the distance dragged can rule out the
        // click.
        Frame(new(10, 30), down: true);

        Assert.NotEqual(ControlState.Clicked, Frame(new(10, 30), down: false));
    }

    [Fact]
    public void Track_PressStartedElsewhere_IsNoClick()
    {
        Frame(new(300, 10), down: true);
        // The pointer enters the box with the button already held, which must not count as a press
        // on it.
        Frame(new(10, 10), down: true);

        Assert.NotEqual(ControlState.Clicked, Frame(new(10, 10), down: false));
    }

    [Fact]
    public void Track_Blocked_SeesNoPointer()
    {
        pointer.Update(new(10, 10), down: true, wheel: 0);
        pointer.Blocked = true;

        Assert.Equal(ControlState.Normal, pointer.Track("control", Box));
    }

    [Fact]
    public void ScrollView_WheelAndDrag_StayWithinContent()
    {
        var scroll = new ScrollView();
        var viewport = new Rectangle(0, 0, 100, 200);

        pointer.Update(new(10, 10), false, wheel: -2);
        scroll.Scroll(pointer, viewport, contentHeight: 1000);
        Assert.Equal(2 * ScrollView.WheelStep, scroll.Offset);

        pointer.Update(new(10, 10), false, wheel: -100);
        scroll.Scroll(pointer, viewport, contentHeight: 1000);
        // The limit is content minus viewport: 1000 - 200 = 800.
        Assert.Equal(800, scroll.Offset);

        // The first sample starts the press and the second moves it 90 pixels down, which pulls
        // the content back: 800 - 90 = 710.
        pointer.Update(new(10, 100), true, 0);
        pointer.Update(new(10, 190), true, 0);
        scroll.Scroll(pointer, viewport, contentHeight: 1000);
        Assert.Equal(710, scroll.Offset);
    }

    /// <summary>
    /// The end is exclusive and partly visible rows count. At offset 100 the view spans 100 to 300;
    /// with rows of 68, it touches rows 1 to 4, hence (1, 5). With fewer rows than fit, the end is
    /// the row count.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, 0, 3)]
    [InlineData(100, 5000, 1, 5)]
    [InlineData(339_800, 5000, 4997, 5000)]
    [InlineData(0, 2, 0, 2)]
    [InlineData(0, 0, 0, 0)]
    public void VisibleRows_Offset_CoversOnlyRowsInView(float offset, int count, int first, int end)
    {
        var scroll = new ScrollView();
        scroll.ScrollBy(offset, viewportHeight: 200, contentHeight: count * 68f);

        Assert.Equal((first, end), scroll.VisibleRows(200, 68, count));
    }

    private ControlState Frame(Vector2 position, bool down)
    {
        pointer.Update(position, down, 0);
        return pointer.Track("control", Box);
    }
}
