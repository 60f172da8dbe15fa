using System.Globalization;

namespace Parley.Core.History;

/// <summary>
/// The two kinds of time text. Texts that travel between apps (the time of sending, the chat
/// server's stamp kept in the history) use the protocol culture, which every app and the server
/// share, so an app in one language reads another's messages right. Texts that only the page
/// shows and the app reads back itself (the day separators, the clock) use the user's culture.
/// </summary>
public sealed class MessageTimes(CultureInfo protocol, CultureInfo user)
{
    public const string DayPattern = "dd MMMM yy";
    public const string ClockPattern = "HH:mm";
    public const string PostClockPattern = "H:mm";

    /// <summary>The general date-and-time form of the protocol culture (short date, a space, long time).</summary>
    public string ProtocolText(DateTime time) => time.ToString("G", protocol);

    /// <summary>
    /// Reads a travelling time text. A history written before the protocol culture was shared holds
    /// texts in the user's culture; those are read in it when the protocol culture cannot.
    /// </summary>
    public bool TryParseProtocol(string text, out DateTime time) =>
        DateTime.TryParse(text, protocol, DateTimeStyles.AllowWhiteSpaces, out time)
        || DateTime.TryParse(text, user, DateTimeStyles.AllowWhiteSpaces, out time);

    public string DayText(DateTime time) => time.ToString(DayPattern, user);

    public string ClockText(DateTime time) => time.ToString(ClockPattern, user);

    /// <summary>A post's time: the hour without a leading zero.</summary>
    public string PostClockText(DateTime time) => time.ToString(PostClockPattern, user);

    /// <summary>The day a separator text names, at midnight.</summary>
    /// <exception cref="FormatException">The text is no day text of the user's culture.</exception>
    public DateTime ParseDay(string dayText) =>
        DateTime.TryParseExact(dayText, DayPattern, user, DateTimeStyles.AllowWhiteSpaces, out var day)
        || DateTime.TryParse(dayText, user, DateTimeStyles.AllowWhiteSpaces, out day)
            ? day.Date
            : throw new FormatException($"\"{dayText}\" is not a day text.");
}
