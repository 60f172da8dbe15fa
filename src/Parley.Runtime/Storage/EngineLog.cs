using System.Globalization;
using System.Text;
using Parley.Core.Files;

namespace Parley.Runtime.Storage;

/// <summary>
/// The engine's debug log: every line goes to stderr (optionally) and to the log file (0600), with a
/// UTC time stamp. A line is one line whatever it holds: line breaks and other control characters
/// are written as escapes, so no text from a server can forge a line, and a line longer than its
/// bound is cut with its full length noted. The file is moved to "&lt;file&gt;.1" (replacing the one
/// before) once it has grown past its limit, when the log opens and while it runs. Callers never pass
/// secrets. Thread-safe.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const long DefaultRotateAtBytes = 4 * 1024 * 1024;
    public const int DefaultMaxLineChars = 4096;

    private readonly Lock gate = new();
    private readonly TextWriter? console;
    private readonly string? filePath;
    private readonly long rotateAtBytes;
    private readonly int maxLineChars;
    private StreamWriter? file;
    private long fileBytes;

    /// <param name="filePath">The log file, appended to; null for none.</param>
    /// <param name="console">Where lines are echoed (stderr on the desktop); null for nowhere.</param>
    public EngineLog(string? filePath, TextWriter? console, long rotateAtBytes = DefaultRotateAtBytes, int maxLineChars = DefaultMaxLineChars)
    {
        this.console = console;
        this.filePath = filePath;
        this.rotateAtBytes = rotateAtBytes;
        this.maxLineChars = maxLineChars;
        if (filePath is null)
        {
            return;
        }
        try
        {
            PrivateFiles.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            if (File.Exists(filePath) && new FileInfo(filePath).Length > rotateAtBytes)
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
            }
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console?.WriteLine($"Log file {filePath} cannot be written: {e.Message}");
        }
    }

    /// <summary>Raised after each line with the message as given, on the writing thread.</summary>
    public event Action<string>? LineWritten;

    public void Write(string message)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {OneLine(message, maxLineChars)}";
        lock (gate)
        {
            console?.WriteLine(line);
            WriteToFile(line);
        }
        LineWritten?.Invoke(message);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>
    /// The message cut after <paramref name="maxChars"/> characters (its full length noted), with line
    /// breaks, other control characters and the Unicode line and paragraph separators as escapes.
    /// </summary>
    public static string OneLine(string message, int maxChars)
    {
        var cut = message.Length > maxChars;
        var shown = cut ? message.AsSpan(0, maxChars) : message.AsSpan();
        var text = new StringBuilder(shown.Length + 32);
        foreach (var c in shown)
        {
            switch (c)
            {
                case '\n': text.Append(@"\n"); break;
                case '\r': text.Append(@"\r"); break;
                case '\t': text.Append(@"\t"); break;
                case '\u2028' or '\u2029':
                case var control when char.IsControl(control):
                    text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    break;
                default: text.Append(c); break;
            }
        }

        if (cut)
        {
            text.Append(CultureInfo.InvariantCulture, $"… (cut, {message.Length} characters in all)");
        }

        return text.ToString();
    }

    private void OpenFile()
    {
        var stream = PrivateFiles.OpenAppend(filePath!);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    private void WriteToFile(string line)
    {
        if (file is null)
        {
            return;
        }
        try
        {
            file.WriteLine(line);
            fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes > rotateAtBytes)
            {
                file.Dispose();
                file = null;
                File.Move(filePath!, filePath + ".1", overwrite: true);
                OpenFile();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            console?.WriteLine($"Log file {filePath} cannot be written: {e.Message}");
        }
    }
}
