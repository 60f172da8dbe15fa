namespace Parley.Core.Files;

/// <summary>
/// Parley's files and directories are the user's alone (0600 and 0700 on Unix): they hold the history,
/// the log (with the e-mail) and the preferences.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyDirectory = OwnerOnlyFile | UnixFileMode.UserExecute;

    /// <summary>Creates the directory (and its missing parents) 0700, or narrows an existing one to 0700.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, OwnerOnlyDirectory);
        File.SetUnixFileMode(path, OwnerOnlyDirectory);
    }

    /// <summary>Opens a new file 0600 for writing, replacing any file of that name.</summary>
    public static FileStream Create(string path) => Open(path, FileMode.Create, FileShare.None);

    /// <summary>Opens a file 0600 for appending, narrowing an existing one to 0600.</summary>
    public static FileStream OpenAppend(string path)
    {
        var stream = Open(path, FileMode.Append, FileShare.ReadWrite);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnlyFile);
        }

        return stream;
    }

    private static FileStream Open(string path, FileMode mode, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share, BufferSize = 64 * 1024 };
        if (!OperatingSystem.IsWindows())
        {
            // The mode applies only to a file created now; a file left behind keeps its own.
            if (mode == FileMode.Create && File.Exists(path))
            {
                File.Delete(path);
            }

            options.UnixCreateMode = OwnerOnlyFile;
        }

        return new FileStream(path, options);
    }
}
