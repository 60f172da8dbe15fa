using Parley.ChatServer.Hosting;

namespace Parley.ChatServer.Media;

/// <summary>
/// The media directory served under "media/". The server chooses every file name written here, so no
/// outside text becomes a path. Thread-safe: a file is written aside and moved into place.
/// </summary>
internal sealed class MediaFiles
{
    public const string UserPictureName = "userImage.jpg";
    public const string WebPrefix = "media/";

    public MediaFiles(string root)
    {
        Root = PrivateFiles.CreateDirectory(root);
    }

    public string Root { get; }

    /// <summary>Stores an account's picture and returns its path under the media directory ("uuid/userImage.jpg").</summary>
    public string WriteUserPicture(string accountUuid, byte[] jpeg)
    {
        var relative = $"{accountUuid}/{UserPictureName}";
        Write(relative, jpeg);
        return relative;
    }

    /// <summary>
    /// Stores a file sent in the conversation of <paramref name="first"/> and <paramref name="second"/>
    /// under a name the server chooses; returns its web-host path ("media/chat/a_b/name.ext").
    /// </summary>
    public string WriteConversationFile(string first, string second, string extension, byte[] content)
    {
        var relative = ConversationDirectory(first, second) + "/" + Guid.NewGuid().ToString("N") + "." + extension;
        Write(relative, content);
        return WebPrefix + relative;
    }

    /// <summary>
    /// Deletes a file of the conversation of <paramref name="first"/> and <paramref name="second"/> by its
    /// web-host path, which may use backslashes. False, with nothing touched, for a path that leads
    /// anywhere else or to no file.
    /// </summary>
    public bool DeleteConversationFile(string first, string second, string webPath)
    {
        var path = webPath.Replace('\\', '/');
        if (!path.StartsWith(WebPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var directory = Path.GetFullPath(Path.Combine(Root, ConversationDirectory(first, second))) + Path.DirectorySeparatorChar;
        var file = Path.GetFullPath(Path.Combine(Root, path[WebPrefix.Length..]));
        if (!file.StartsWith(directory, StringComparison.Ordinal) || !File.Exists(file))
        {
            return false;
        }

        File.Delete(file);
        return true;
    }

    // One directory per pair, the same whichever of the two sent the file.
    private static string ConversationDirectory(string first, string second) =>
        string.CompareOrdinal(first, second) < 0 ? $"chat/{first}_{second}" : $"chat/{second}_{first}";

    /// <summary>Stores a new file under <paramref name="folder"/> with a fresh name and returns its path under the media directory.</summary>
    public string WriteNew(string folder, string extension, byte[] content)
    {
        var relative = $"{folder}/{Guid.NewGuid():N}{extension}";
        Write(relative, content);
        return relative;
    }

    /// <summary>Deletes a file this server wrote; an empty path or a missing file is nothing to do.</summary>
    public void Delete(string relative)
    {
        if (relative.Length > 0)
        {
            File.Delete(Path.Combine(Root, relative));
        }
    }

    private void Write(string relative, byte[] content)
    {
        var path = Path.Combine(Root, relative);
        PrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
        PrivateFiles.WriteAtomically(path, stream => stream.Write(content));
    }
}
