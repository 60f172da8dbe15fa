namespace Parley.Core.Platform;

/// <summary>A media feature whose system part is missing; the message tells the user what to install.</summary>
public sealed class MediaUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
