/*
 * Checks how a wanted window size is fitted to a screen, with 360 by 560 as the smallest size.
 */
using Parley.Desktop.Window;

namespace Parley.Desktop.Tests.Window;

public sealed class WindowFitTests
{
    /// <summary>
    /// A 768 high screen leaves 720, a 500 high one stops at 560, and a 0 by 0 screen changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(480, 900, 1920, 1080, 480, 900)]
    [InlineData(480, 900, 1366, 768, 480, 720)]
    [InlineData(1400, 900, 1280, 1024, 1280, 900)]
    [InlineData(800, 900, 800, 1000, 800, 900)]
    [InlineData(480, 900, 800, 500, 480, 560)]
    [InlineData(480, 900, 0, 0, 480, 900)]
    public void Within_ScreenSize_ShrinksOnlyWhatDoesNotFit(int width, int height, int screenWidth, int screenHeight, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), WindowFit.Within(width, height, screenWidth, screenHeight, 360, 560));
    }
}
