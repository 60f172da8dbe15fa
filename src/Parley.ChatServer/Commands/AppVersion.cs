using System.Globalization;
using System.Text.RegularExpressions;

namespace Parley.ChatServer.Commands;

internal static partial class AppVersion
{
    /// <summary>
    /// Whether the app version <paramref name="version"/> ("1.4.2", "2.0-beta") is at least
    /// <paramref name="minimum"/>; no minimum allows everything, an unreadable version nothing.
    /// </summary>
    public static bool IsAtLeast(string version, string? minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum))
        {
            return true;
        }

        return Parse(version) is { } actual && Parse(minimum) is { } required && actual >= required;
    }

    // Missing parts count as 0, so that "1.2" and "1.2.0" are the same version.
    private static Version? Parse(string text)
    {
        var numbers = LeadingNumbers().Match(text.Trim());
        if (!numbers.Success)
        {
            return null;
        }

        var parts = new int[4];
        var given = numbers.Value.Split('.');
        for (var i = 0; i < given.Length; i++)
        {
            if (!int.TryParse(given[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return null;
            }
        }

        return new Version(parts[0], parts[1], parts[2], parts[3]);
    }

    [GeneratedRegex(@"^\d+(\.\d+){0,3}")]
    private static partial Regex LeadingNumbers();
}
