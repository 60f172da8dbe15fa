using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;

namespace Parley.ChatServer.Commands;

/// <summary>Handles one frame of a connection. Handlers reply through the connection or the registry.</summary>
internal delegate void CommandHandler(ClientConnection client, Frame frame);

/// <summary>
/// A handler that waits for something (a password hash, a picture decode, a sign-in delay) without
/// holding a thread; it runs outside the dispatcher's bound on handlers at once, so it bounds its own work.
/// </summary>
internal delegate Task WaitingCommandHandler(ClientConnection client, Frame frame);

/// <summary>A command of the table: its handler (one of the two kinds) and whether it needs a signed-in connection.</summary>
internal sealed record Command(CommandHandler? Handler, WaitingCommandHandler? WaitingHandler, bool NeedsSignIn)
{
    public static Command Anyone(CommandHandler handler) => new(handler, null, NeedsSignIn: false);

    public static Command Anyone(WaitingCommandHandler handler) => new(null, handler, NeedsSignIn: false);

    public static Command SignedIn(CommandHandler handler) => new(handler, null, NeedsSignIn: true);

    public static Command SignedIn(WaitingCommandHandler handler) => new(null, handler, NeedsSignIn: true);
}

/// <summary>
/// Turns each received frame into one handler call, looked up by its command (ordinal, case-sensitive).
/// The one place where a bad frame becomes a log line: an unknown command, a frame before sign-in, a
/// missing field or a failing handler is logged and the frame dropped; the connection goes on.
/// Thread-safe: connections call it concurrently. At most a set number of plain handlers (whose
/// database work blocks their thread) run at once, so a load of connections does not grow the thread pool.
/// </summary>
internal sealed class CommandDispatcher(IReadOnlyDictionary<string, Command> commands, ServerLog log, int handlerConcurrency)
{
    private readonly SemaphoreSlim handlerSlots = new(handlerConcurrency);

    /// <summary>The names of the commands answered.</summary>
    public IEnumerable<string> Commands => commands.Keys;

    public async ValueTask DispatchAsync(ClientConnection client, string text)
    {
        if (text.Length == 0)
        {
            log.Warn($"{client} sent an empty frame; dropped");
            return;
        }

        var frame = Frame.Parse(text);
        if (!commands.TryGetValue(frame.Command, out var command))
        {
            log.Warn($"{client} sent an unknown command {LogText.Token(frame.Command)}; dropped");
            return;
        }

        if (command.NeedsSignIn && client.AccountUuid is null)
        {
            log.Warn($"{client} sent {frame.Command} before signing in; dropped");
            return;
        }

        try
        {
            if (command.WaitingHandler is { } waiting)
            {
                await waiting(client, frame);
            }
            else
            {
                await RunBoundedAsync(command.Handler!, client, frame);
            }
        }
        catch (MalformedFrameException e)
        {
            log.Warn($"{client} sent a malformed {frame.Command}: {e.Message}; dropped");
        }
        catch (Exception e)
        {
            log.Error($"{client}: {frame.Command} failed", e);
        }
    }

    private async Task RunBoundedAsync(CommandHandler handler, ClientConnection client, Frame frame)
    {
        await handlerSlots.WaitAsync();
        try
        {
            handler(client, frame);
        }
        finally
        {
            handlerSlots.Release();
        }
    }
}
