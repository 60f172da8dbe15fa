using Parley.Desktop.Drawing;
using Raylib_cs;
using Xunit;

namespace Parley.Desktop.Tests.Drawing;

public sealed class QuadBatchTests
{
    // A 20-px quad showing a 40-px source (drawn at half its size), against clips around it.
    public static TheoryData<Rectangle, Rectangle, Rectangle> CutQuads => new()
    {
        // The clip holds the whole quad: nothing changes.
        { new Rectangle(0, 0, 100, 100), new Rectangle(10, 10, 20, 20), new Rectangle(0, 0, 40, 40) },
        // Cut at the top left: the source loses twice as much as the quad.
        { new Rectangle(20, 15, 100, 100), new Rectangle(20, 15, 10, 15), new Rectangle(20, 10, 20, 30) },
        // Cut at the bottom right, the way a list's clip cuts the row leaving its bottom edge.
        { new Rectangle(0, 0, 25, 12), new Rectangle(10, 10, 15, 2), new Rectangle(0, 0, 30, 4) },
        // Cut on all four sides.
        { new Rectangle(15, 20, 5, 5), new Rectangle(15, 20, 5, 5), new Rectangle(10, 20, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(CutQuads))]
    public void Cut_KeepsThePartOfTheQuadInsideTheClip_WithThePartOfTheSourceItShows(Rectangle clip, Rectangle expectedTarget, Rectangle expectedSource)
    {
        var (source, target) = (new Rectangle(0, 0, 40, 40), new Rectangle(10, 10, 20, 20));

        Assert.True(QuadBatch.Cut(ref source, ref target, clip));

        Assert.Equal(expectedTarget, target);
        Assert.Equal(expectedSource, source);
    }

    [Theory]
    [InlineData(30, 0, 10, 100)]
    [InlineData(0, 0, 10, 100)]
    [InlineData(0, 30, 100, 5)]
    [InlineData(15, 15, 0, 0)]
    public void Cut_DropsAQuadOutsideTheClip_OrOnlyTouchingIt(float x, float y, float width, float height)
    {
        var (source, target) = (new Rectangle(0, 0, 40, 40), new Rectangle(10, 10, 20, 20));

        Assert.False(QuadBatch.Cut(ref source, ref target, new Rectangle(x, y, width, height)));
    }
}
