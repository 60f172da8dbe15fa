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
