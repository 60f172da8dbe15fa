namespace Parley.ChatServer.Commands;

/// <summary>The longest free texts the server stores, from its settings, so no field can fill the disk.</summary>
internal sealed class TextLimits(ChatServerOptions options)
{
    public bool IsName(string name) => name.Length > 0 && name.Length <= options.MaxNameLength;

    public bool IsDescription(string description) => description.Length <= options.MaxDescriptionLength;

    public bool IsCallbackField(string field) => field.Length <= options.MaxCallbackFieldLength;
}
