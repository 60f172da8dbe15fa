using Microsoft.Extensions.Logging;

namespace Parley.ChatServer.Hosting;

/// <summary>
/// The server's own log: every line is kept (the most recent ones), raised as an event and passed to
/// the host's logger. Thread-safe. Nothing secret is written here, except registration codes, which
/// the operator hands out from this log by design.
/// </summary>
internal sealed class ServerLog(ILogger logger)
{
    private const int KeptLines = 10_000;

    private readonly Queue<string> lines = new();
    private readonly Lock gate = new();

    public event Action<string>? LineWritten;

    public IReadOnlyList<string> Snapshot()
    {
        lock (gate)
        {
            return [.. lines];
        }
    }

    public void Info(string line) => Write(LogLevel.Information, line);

    public void Warn(string line) => Write(LogLevel.Warning, line);

    public void Error(string line, Exception exception) => Write(LogLevel.Error, $"{line}: {exception.GetType().Name}: {exception.Message}");

    private void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (lines.Count == KeptLines)
            {
                lines.Dequeue();
            }

            lines.Enqueue(line);
        }

        logger.Log(level, "{Line}", line);
        LineWritten?.Invoke(line);
    }
}
