using System.Globalization;

namespace Parley.ChatServer.Storage;

/// <summary>How the tables keep a moment: round-trip ISO 8601 text in UTC, which sorts as it reads.</summary>
internal static class StoredTime
{
    public static string NowText(this TimeProvider clock) => clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
