namespace Parley.ChatServer.Commands;

/// <summary>The longest free texts the server stores, from its settings, so no field can fill the disk.</summary>
internal sealed class TextLimits(ChatServerOptions options)
{
    public bool IsName(string name) => name.Length > 0 && name.Length <= options.MaxNameLength;

    public bool IsDescription(string description) => description.Length <= options.MaxDescriptionLength;

    public bool IsCallbackField(string field) => field.Length <= options.MaxCallbackFieldLength;

    public bool IsPostTitle(string title) => title.Length <= options.MaxPostTitleLength;

    public bool IsPostText(string text) => text.Length <= options.MaxPostTextLength;

    public bool IsMessageText(string base64) => base64.Length <= options.MaxMessageTextLength;

    public bool IsComment(string comment) => comment.Length > 0 && comment.Length <= options.MaxCommentLength;
}
