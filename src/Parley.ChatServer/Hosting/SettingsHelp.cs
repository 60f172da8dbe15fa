/*
 * Builds the help text by reflection over the options class, so the list follows its properties
 * without a second copy to maintain. Settings picks the properties that carry a description, Text
 * prints each with its default, and Show turns that default into text.
 */
using System.Collections;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Parley.ChatServer.Hosting;

/// <summary>The standalone server's --help: every described setting of <see cref="ChatServerOptions"/> with its default.</summary>
internal static class SettingsHelp
{
    /// <summary>
    /// A property without a DescriptionAttribute is left out of the help, so a new setting appears
    /// there only once it is described.
    /// </summary>
    public static IEnumerable<PropertyInfo> Settings() =>
        typeof(ChatServerOptions).GetProperties().Where(p => p.GetCustomAttribute<DescriptionAttribute>() is not null);

    public static string Text()
    {
        // A fresh instance, untouched by configuration, so the help shows built-in defaults and
        // not the values in force.
        var defaults = new ChatServerOptions();
        var text = new StringBuilder()
            .AppendLine("Parley chat server and web host.")
            .AppendLine()
            .AppendLine("  --urls http://127.0.0.1:5000   addresses to listen on (ASP.NET Core's setting)")
            .AppendLine("  --help                         this text")
            .AppendLine()
            .AppendLine($"Settings, from appsettings.json (section \"{ChatServerOptions.SectionName}\"), the environment ({ChatServerOptions.SectionName}__Key)")
            .AppendLine($"or the command line (--{ChatServerOptions.SectionName}:Key=value):")
            .AppendLine();
        foreach (var setting in Settings())
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  {ChatServerOptions.SectionName}:{setting.Name} (default: {Show(setting.GetValue(defaults))})")
                .AppendLine(CultureInfo.InvariantCulture, $"      {setting.GetCustomAttribute<DescriptionAttribute>()!.Description}");
        }

        return text.ToString();
    }

    /// <summary>
    /// The order of the arms matters: a string is also a sequence of characters, so it must match
    /// before IEnumerable or "abc" would print as "a,b,c". An empty collection is caught before the
    /// join, which would leave a blank. Ten minutes prints as 00:10:00, in the same form under any
    /// system culture.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => s.Length == 0 ? "none" : s,
        bool b => b ? "true" : "false",
        TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
        ICollection { Count: 0 } => "none",
        IEnumerable items => string.Join(",", items.Cast<object>()),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
