using System.Net.WebSockets;

namespace Parley.ChatServer.Connections;

/// <summary>
/// The open connections and which account each one is signed in to; an account is signed in on at
/// most one connection. Thread-safe.
/// </summary>
internal sealed class ConnectionRegistry
{
    private readonly Lock gate = new();
    private readonly HashSet<ClientConnection> open = [];
    private readonly Dictionary<string, ClientConnection> byAccount = new(StringComparer.Ordinal);
    private int reserved;
    private (WebSocketCloseStatus Status, string Reason)? closedWith;

    /// <summary>Holds a place for a connection about to open; false when <paramref name="max"/> are open already.</summary>
    public bool TryReserve(int max)
    {
        if (Interlocked.Increment(ref reserved) <= max)
        {
            return true;
        }

        Interlocked.Decrement(ref reserved);
        return false;
    }

    /// <summary>Gives back a place held by <see cref="TryReserve"/>, once its connection is over.</summary>
    public void Release() => Interlocked.Decrement(ref reserved);

    /// <summary>Adds an open connection; one that opens after <see cref="CloseAll"/> is closed the same way at once.</summary>
    public void Add(ClientConnection connection)
    {
        lock (gate)
        {
            open.Add(connection);
            if (closedWith is var (status, reason))
            {
                connection.Close(status, reason);
            }
        }
    }

    public void Remove(ClientConnection connection)
    {
        lock (gate)
        {
            open.Remove(connection);
            ReleaseAccount(connection);
        }
    }

    /// <summary>Signs <paramref name="connection"/> in to the account; false when another open connection holds it.</summary>
    public bool TrySignIn(ClientConnection connection, string accountUuid)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountUuid, out var holder) && holder != connection)
            {
                return false;
            }

            ReleaseAccount(connection);
            byAccount[accountUuid] = connection;
            connection.AccountUuid = accountUuid;
            return true;
        }
    }

    /// <summary>Queues a frame for the account's connection, if it is signed in anywhere.</summary>
    public void SendToAccount(string accountUuid, string frame) => Find(accountUuid)?.Send(frame);

    /// <summary>
    /// Queues a frame for the account's connection and later tells <paramref name="done"/> whether the
    /// socket took it; false at once (and <paramref name="done"/> never called) when the account is not signed in.
    /// </summary>
    public bool SendToAccount(string accountUuid, string frame, Action<bool> done)
    {
        if (Find(accountUuid) is not { } connection)
        {
            return false;
        }

        connection.Send(frame, done);
        return true;
    }

    private ClientConnection? Find(string accountUuid)
    {
        lock (gate)
        {
            return byAccount.GetValueOrDefault(accountUuid);
        }
    }

    public void CloseAll(WebSocketCloseStatus status, string reason)
    {
        ClientConnection[] connections;
        lock (gate)
        {
            closedWith = (status, reason);
            connections = [.. open];
        }

        foreach (var connection in connections)
        {
            connection.Close(status, reason);
        }
    }

    private void ReleaseAccount(ClientConnection connection)
    {
        if (connection.AccountUuid is { } uuid && byAccount.GetValueOrDefault(uuid) == connection)
        {
            byAccount.Remove(uuid);
        }

        connection.AccountUuid = null;
    }
}
