/*
 * Checks the two limits of ShapedLineCache, the number of lines and the total length of their
 * text. Lines are requested through the Shape helper, whose callback runs when the cache has to
 * shape a line, so counting its calls tells misses from hits.
 */
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Text;

namespace Parley.Desktop.Tests.Text;

public sealed class ShapedLineCacheTests
{
    private readonly TextShaper shaper = WindowlessFonts.Shared.Shaper;

    [Fact]
    public void GetOrAdd_BeyondCapacity_DropsTheLeastRecentlyUsedLine()
    {
        var cache = new ShapedLineCache(2, 1000);
        var shaped = 0;
        ShapedLine Get(string text) => Shape(cache, text, () => shaped++);

        // "one" and "two" are shaped, the second "one" is a hit that renews it, "three" pushes out
        // "two", and the last "two" is shaped again: four in all.
        Get("one");
        Get("two");
        Get("one");
        Get("three");
        Get("one");
        Get("two");

        Assert.Equal(4, shaped);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void GetOrAdd_BeyondTheTextBound_DropsOldLinesButKeepsTheNewest()
    {
        var cache = new ShapedLineCache(100, 10);

        // Six and six characters exceed the bound of 10, so the first line goes. The 50 characters
        // below exceed it alone, yet the newest line stays.
        Shape(cache, "abcdef", () => { });
        Shape(cache, "ghijkl", () => { });
        Assert.Equal(1, cache.Count);

        Shape(cache, new string('x', 50), () => { });
        Assert.Equal(1, cache.Count);
    }

    private ShapedLine Shape(ShapedLineCache cache, string text, Action shaped) =>
        cache.GetOrAdd(new ShapedLineCache.Key(text, false, 16, ShapedLineCache.Unfitted), shaper, (key, shaper) =>
        {
            shaped();
            return shaper.Shape(key.Text, false, 14);
        });
}
