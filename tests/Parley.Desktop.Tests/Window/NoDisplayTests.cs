namespace Parley.Desktop.Tests.Window;

/// <summary>Where no window can be opened, parley says why and ends, instead of crashing in the window system.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "no window can be opened without a display")]
    [InlineData(":59987", "no window can be opened: the display :59987 does not answer")]
    public void Start_NoDisplayToOpen_EndsWithItsReason(string? display, string reason)
    {
        var (exitCode, error) = ParleyWindow.RunWithoutWindow(display);

        Assert.Equal(1, exitCode);
        Assert.Contains(reason, error);
    }
}
