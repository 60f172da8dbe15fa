using System.Diagnostics;

namespace Parley.Desktop.Shell;

/// <summary>
/// "parley --install-desktop-entry": a .desktop file in the user's applications folder that shows
/// Parley in the desktop's menus and makes it the handler of parley:// links.
/// </summary>
public static class DesktopEntry
{
    public const string Option = "--install-desktop-entry";
    public const string FileName = "parley.desktop";
    private const string LinkScheme = "x-scheme-handler/parley";

    /// <summary>Parley's icon beside the running program (a published folder carries it).</summary>
    public static string BundledIcon => Path.Combine(AppContext.BaseDirectory, "Icons", "parley.svg");

    /// <summary>The entry's text for a program started by <paramref name="command"/> (already quoted), shown with the icon file <paramref name="icon"/>.</summary>
    public static string Text(string command, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Name=Parley
        Comment=Messenger: contacts, conversations and channels
        Exec={command} %u
        Icon={icon}
        Terminal=false
        Categories=Network;InstantMessaging;Chat;
        MimeType={LinkScheme};image/jpeg;image/png;text/plain;
        StartupWMClass=Parley

        """;

    /// <summary>Writes the entry into <paramref name="applicationsDirectory"/> and returns its path.</summary>
    public static string Install(string applicationsDirectory, string command, string icon)
    {
        Directory.CreateDirectory(applicationsDirectory);
        var path = Path.Combine(applicationsDirectory, FileName);
        File.WriteAllText(path, Text(command, icon));
        return path;
    }

    /// <summary>$XDG_DATA_HOME/applications, else ~/.local/share/applications.</summary>
    public static string ApplicationsDirectory()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } value && Path.IsPathRooted(value)
            ? value
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>How this very program is started again: its own executable, or dotnet with its assembly.</summary>
    public static string CurrentCommand()
    {
        var process = Environment.ProcessPath ?? "parley";
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? $"{Quote(process)} {Quote(Path.Combine(AppContext.BaseDirectory, "parley.dll"))}"
            : Quote(process);
    }

    /// <summary>Makes the entry the default handler of parley:// links when xdg-mime is there; false otherwise.</summary>
    public static bool RegisterLinkHandler()
    {
        try
        {
            using var xdgMime = Process.Start(new ProcessStartInfo("xdg-mime") { ArgumentList = { "default", FileName, LinkScheme }, UseShellExecute = false });
            return xdgMime is not null && xdgMime.WaitForExit(10_000) && xdgMime.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // Exec quoting of the desktop entry format: double quotes, with \ " ` $ escaped.
    private static string Quote(string path) =>
        "\"" + path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
            .Replace("`", "\\`", StringComparison.Ordinal).Replace("$", "\\$", StringComparison.Ordinal) + "\"";
}
