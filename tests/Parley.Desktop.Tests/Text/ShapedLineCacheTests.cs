using Parley.Desktop.Tests.Support;
using Parley.Desktop.Text;

namespace Parley.Desktop.Tests.Text;

public sealed class ShapedLineCacheTests
{
    private readonly TextShaper shaper = WindowlessFonts.Shared.Shaper;

    [Fact]
    public void GetOrAdd_BeyondCapacity_DropsTheLeastRecentlyUsedLine()
    {
        var cache = new ShapedLineCache(2);
        var shaped = 0;
        ShapedLine Get(string text) => cache.GetOrAdd(new ShapedLineCache.Key(text, false, 16, ShapedLineCache.Unfitted), key =>
        {
            shaped++;
            return shaper.Shape(key.Text, false, 14);
        });

        Get("one");
        Get("two");
        Get("one");
        Get("three");
        Get("one");
        Get("two");

        Assert.Equal(4, shaped);
        Assert.Equal(2, cache.Count);
    }
}
