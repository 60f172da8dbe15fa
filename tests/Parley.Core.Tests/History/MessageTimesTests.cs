/*
 * Checks the two kinds of time text: protocol text, which must read the same whatever the users'
 * cultures, and day text, which is written and parsed in the user's own culture.
 */
using System.Globalization;
using Parley.Core.History;

namespace Parley.Core.Tests.History;

public sealed class MessageTimesTests
{
    /// <summary>
    /// The protocol culture comes first and is the same for both sides; only the user's culture
    /// varies.
    /// </summary>
    private static MessageTimes Times(string user) => new(CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo(user));

    [Theory]
    [InlineData("en-US", "ru-RU")]
    [InlineData("ru-RU", "en-US")]
    [InlineData("de-DE", "ja-JP")]
    public void ProtocolText_WrittenByOneCultureReadByAnother_SameMinute(string writer, string reader)
    {
        // With 3 April a swap of day and month would show, as 4 March.
        var sent = new DateTime(2026, 4, 3, 21, 7, 0);

        var text = Times(writer).ProtocolText(sent);

        Assert.True(Times(reader).TryParseProtocol(text, out var read));
        Assert.Equal(sent, read);
        Assert.Equal("21:07", Times(reader).ClockText(read));
    }

    [Theory]
    [InlineData("en-US", "03 April 26")]
    [InlineData("ru-RU", "03 апреля 26")]
    [InlineData("de-DE", "03 April 26")]
    public void DayText_ParsesBackToSameDay(string culture, string expected)
    {
        var times = Times(culture);
        var day = times.DayText(new DateTime(2026, 4, 3, 21, 7, 0));

        Assert.Equal(expected, day);
        // Day text carries no clock time, so 21:07 comes back as midnight.
        Assert.Equal(new DateTime(2026, 4, 3), times.ParseDay(day));
    }

    [Fact]
    public void ParseDay_NotADay_Throws() => Assert.Throws<FormatException>(() => Times("en-US").ParseDay("soon"));
}
