using System.Globalization;

namespace Parley.Runtime.Storage;

/// <summary>
/// The engine's debug log: every line goes to stderr (optionally) and to the log file, with a UTC
/// time stamp. A log file that has grown past its limit is moved to "&lt;file&gt;.1" (replacing the one
/// before) when the log opens. Callers never pass secrets. Thread-safe.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const long DefaultRotateAtBytes = 4 * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly TextWriter? console;
    private readonly StreamWriter? file;

    /// <param name="filePath">The log file, appended to; null for none.</param>
    /// <param name="console">Where lines are echoed (stderr on the desktop); null for nowhere.</param>
    public EngineLog(string? filePath, TextWriter? console, long rotateAtBytes = DefaultRotateAtBytes)
    {
        this.console = console;
        if (filePath is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            if (File.Exists(filePath) && new FileInfo(filePath).Length > rotateAtBytes)
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
            }
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console?.WriteLine($"Log file {filePath} cannot be written: {e.Message}");
        }
    }

    /// <summary>Raised after each line, on the writing thread.</summary>
    public event Action<string>? LineWritten;

    public void Write(string message)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {message}";
        lock (gate)
        {
            console?.WriteLine(line);
            file?.WriteLine(line);
        }
        LineWritten?.Invoke(message);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
        }
    }
}
