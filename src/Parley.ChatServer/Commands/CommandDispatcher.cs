using Parley.ChatServer.Connections;
using Parley.ChatServer.Hosting;
using Parley.ChatServer.Protocol;

namespace Parley.ChatServer.Commands;

/// <summary>Handles one frame of a connection. Handlers reply through the connection or the registry.</summary>
internal delegate void CommandHandler(ClientConnection client, Frame frame);

/// <summary>A command of the table: its handler and whether it needs a signed-in connection.</summary>
internal sealed record Command(CommandHandler Handler, bool NeedsSignIn)
{
    public static Command Anyone(CommandHandler handler) => new(handler, NeedsSignIn: false);

    public static Command SignedIn(CommandHandler handler) => new(handler, NeedsSignIn: true);
}

/// <summary>
/// Turns each received frame into one handler call, looked up by its command (ordinal, case-sensitive).
/// The one place where a bad frame becomes a log line: an unknown command, a frame before sign-in, a
/// missing field or a failing handler is logged and the frame dropped; the connection goes on.
/// Thread-safe: connections call it concurrently.
/// </summary>
internal sealed class CommandDispatcher(IReadOnlyDictionary<string, Command> commands, ServerLog log)
{
    public void Dispatch(ClientConnection client, string text)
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
            command.Handler(client, frame);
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
}
