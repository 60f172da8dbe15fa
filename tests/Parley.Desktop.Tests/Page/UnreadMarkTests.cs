/*
 * Steps the harness clock by hand over one blink of an unread mark, counting the circles painted
 * and noting when the page wants its next frame.
 */
using Parley.Core.PageCalls;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;

namespace Parley.Desktop.Tests.Page;

public sealed class UnreadMarkTests
{
    private readonly MobilePageFixture page = new();

    private ViewHarness Harness => page.Harness;

    [Fact]
    public void UnreadMark_Blinking_ShowsItsHaloHalfASecondAndAsksForNoFrameBetween()
    {
        page.Run($"createContactListItem('Bob','@bob', 'u2', '', 0, 0, false);");
        page.Run($"setBlink('u2',true);");
        var circles = new List<int>();
        var next = new List<double>();
        foreach (var time in new[] { 10.0, 10.25, 10.5, 10.75 })
        {
            Harness.Ui.Time = time;
            Harness.Frame();
            // Compares the colour without its alpha, so a fainter halo counts too.
            circles.Add(Harness.Canvas.Painted.Count(item => item.Kind == PaintKind.Circle && (item.Colour.R, item.Colour.G, item.Colour.B) == (Theme.Accent.R, Theme.Accent.G, Theme.Accent.B)));
            next.Add(Harness.Ui.NextAnimationFrame);
        }

        Assert.Equal([2, 2, 1, 1], circles);
        // Each request is for the next half second, when the halo changes: from 10.25 it is 10.5.
        Assert.Equal([10.5, 10.5, 11.0, 11.0], next);
    }
}
