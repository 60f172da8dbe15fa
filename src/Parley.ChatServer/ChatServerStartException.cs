namespace Parley.ChatServer;

/// <summary>The server cannot start for a reason its operator can mend; the message says which and how.</summary>
public sealed class ChatServerStartException(string message) : Exception(message);
