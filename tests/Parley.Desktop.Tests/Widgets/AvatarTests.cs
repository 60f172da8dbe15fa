/*
 * Checks that leading spaces are skipped, a single letter is upper-cased, a longer cluster stays
 * whole, and a blank name gives "?".
 */
using Parley.Desktop.Widgets;

namespace Parley.Desktop.Tests.Widgets;

public sealed class AvatarTests
{
    [Theory]
    [InlineData("  bob", "B")]
    [InlineData("élise", "É")]
    [InlineData("e\u0301lise", "e\u0301")]
    [InlineData("👨‍👩‍👧‍👦 family", "👨‍👩‍👧‍👦")]
    [InlineData("🇺🇦 Kyiv", "🇺🇦")]
    [InlineData("   ", "?")]
    public void Initial_Name_IsItsFirstCluster(string name, string expected) =>
        Assert.Equal(expected, Avatar.Initial(name));
}
