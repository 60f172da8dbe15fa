using System.Diagnostics;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// The system clipboard: its text through the window, its picture through the desktop's clipboard
/// tool (wl-paste on Wayland, xclip on X11), which Raylib does not read. A clipboard that gives no
/// text, and a missing tool, are each logged once. Main thread only, except the picture's task.
/// </summary>
public sealed class Clipboard(Action<string> log) : IClipboard
{
    private static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(3);

    // The tool is looked for on the first picture paste only: one installed later is found at the next start.
    private readonly Lazy<ProcessStartInfo?> pictureCommand =
        new(() => PictureCommand(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Environment.GetEnvironmentVariable("DISPLAY")));

    private bool reported;
    private int reportedNoTool;

    public string GetText()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text) && !reported)
        {
            reported = true;
            log("Clipboard has no text or is not available: paste inserts nothing");
        }
        return text ?? "";
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);

    public Task<byte[]?> GetPictureAsync()
    {
        if (pictureCommand.Value is not { } command)
        {
            if (Interlocked.Exchange(ref reportedNoTool, 1) == 0)
            {
                log("Pasting pictures needs xclip (X11) or wl-clipboard (Wayland); neither was found");
            }
            return Task.FromResult<byte[]?>(null);
        }

        return Task.Run(() => RunAsync(command));
    }

    /// <summary>The PNG on the clipboard as the tool prints it; null when there is none or the tool failed or took too long.</summary>
    public static async Task<byte[]?> RunAsync(ProcessStartInfo command)
    {
        using var timeout = new CancellationTokenSource(PictureTimeout);
        try
        {
            using var process = Process.Start(command);
            if (process is null)
            {
                return null;
            }
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            using var picture = new MemoryStream();
            try
            {
                await process.StandardOutput.BaseStream.CopyToAsync(picture, timeout.Token);
                await process.WaitForExitAsync(timeout.Token);
                await errors;
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && picture.Length > 0 ? picture.ToArray() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The command that prints the clipboard's PNG: wl-paste on a Wayland display, else xclip on an X display; null when neither is there.</summary>
    public static ProcessStartInfo? PictureCommand(string? waylandDisplay, string? display)
    {
        if (waylandDisplay is { Length: > 0 } && OnPath("wl-paste") is { } wlPaste)
        {
            return Command(wlPaste, ("WAYLAND_DISPLAY", waylandDisplay), "--no-newline", "--type", "image/png");
        }

        return display is { Length: > 0 } && OnPath("xclip") is { } xclip
            ? Command(xclip, ("DISPLAY", display), "-selection", "clipboard", "-target", "image/png", "-out")
            : null;
    }

    private static ProcessStartInfo Command(string file, (string Name, string Value) displayVariable, params string[] arguments)
    {
        var command = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        command.Environment[displayVariable.Name] = displayVariable.Value;
        foreach (var argument in arguments)
        {
            command.ArgumentList.Add(argument);
        }
        return command;
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(directory => Path.Combine(directory, name))
            .FirstOrDefault(File.Exists);
}

public interface IClipboard
{
    string GetText();

    void SetText(string text);

    /// <summary>The picture on the clipboard as PNG bytes, read off the main thread; null when there is none.</summary>
    Task<byte[]?> GetPictureAsync();
}
