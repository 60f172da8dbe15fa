/*
 * Runs an external dialog program and takes the chosen path from its standard output, with null
 * for no choice, a failing exit code or a program that cannot be started.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Parley.Runtime.Media;

/// <summary>The file chooser of zenity, where the desktop portal is not there.</summary>
public sealed class ZenityFileChooser(string program = "zenity") : IFileChooser
{
    public bool IsAvailable => FindOnPath(program) is not null;

    public async Task<string?> ChooseAsync(string title, FileFilter filter)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--file-selection");
        start.ArgumentList.Add("--title=" + (title.Length > 0 ? title : "Parley"));
        // Gives for example "Images | *.png *.jpg", passed as a single argument, spaces included.
        start.ArgumentList.Add($"--file-filter={filter.Name} | {string.Join(' ', filter.Patterns)}");
        try
        {
            using var zenity = Process.Start(start)!;
            // Output is read to its end before the wait, since a full pipe would keep the program
            // from exiting.
            var chosen = await zenity.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            await zenity.WaitForExitAsync().ConfigureAwait(false);
            var path = chosen.TrimEnd('\n', '\r');
            return zenity.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// A name with a slash is checked as a path; any other is searched in the PATH directories,
    /// first match first.
    /// </summary>
    internal static string? FindOnPath(string program) =>
        program.Contains('/')
            ? File.Exists(program) ? program : null
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
                .Select(directory => Path.Combine(directory, program))
                .FirstOrDefault(File.Exists);
}
