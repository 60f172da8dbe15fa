using System.Globalization;

namespace Parley.ChatServer.Storage;

/// <summary>How the tables keep a moment: round-trip ISO 8601 text in UTC, which sorts as it reads.</summary>
internal static class StoredTime
{
    public static string NowText(this TimeProvider clock) => clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// A moment that <see cref="NowText"/> wrote. Read by its exact format: a general parse builds the
    /// culture's token tables and opens an ICU collator for them (over 2 MiB kept), at every start.
    /// </summary>
    public static DateTimeOffset ReadTime(string text) =>
        DateTimeOffset.ParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
