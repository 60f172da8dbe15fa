using Parley.ChatServer.Hosting;

namespace Parley.ChatServer.Media;

/// <summary>
/// The media directory served under "media/". The server chooses every file name written here, so no
/// outside text becomes a path. Thread-safe: a file is written aside and moved into place.
/// </summary>
internal sealed class MediaFiles
{
    public const string UserPictureName = "userImage.jpg";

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

    private void Write(string relative, byte[] content)
    {
        var path = Path.Combine(Root, relative);
        PrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
        PrivateFiles.WriteAtomically(path, stream => stream.Write(content));
    }
}
