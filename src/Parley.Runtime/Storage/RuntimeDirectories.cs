using Parley.Core.Files;

namespace Parley.Runtime.Storage;

/// <summary>Where the app keeps its data, its configuration and its state (the log), each already ending in "parley".</summary>
public sealed record RuntimeDirectories(string Data, string Config, string State)
{
    /// <summary>
    /// The app's persistent data directory. The app names each history file "&lt;this&gt;\&lt;uuid&gt;.xml" with a
    /// literal backslash, so on Linux those files land in <see cref="Data"/> with names starting "files\".
    /// </summary>
    public string PersistentData => Path.Combine(Data, "files");

    public string PreferencesFile => Path.Combine(Config, "preferences.json");

    public string LogFile => Path.Combine(State, "parley.log");

    /// <summary>The XDG base directories of the user, with their standard fallbacks under the home directory.</summary>
    public static RuntimeDirectories FromEnvironment()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new RuntimeDirectories(
            Path.Combine(XdgDirectory("XDG_DATA_HOME", home, ".local/share"), "parley"),
            Path.Combine(XdgDirectory("XDG_CONFIG_HOME", home, ".config"), "parley"),
            Path.Combine(XdgDirectory("XDG_STATE_HOME", home, ".local/state"), "parley"));
    }

    /// <summary>All three under one root, for tests and portable set-ups.</summary>
    public static RuntimeDirectories Under(string root) =>
        new(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));

    /// <summary>Creates the directories for the user alone (0700), narrowing ones made before.</summary>
    public void Create()
    {
        PrivateFiles.CreateDirectory(Data);
        PrivateFiles.CreateDirectory(PersistentData);
        PrivateFiles.CreateDirectory(Config);
        PrivateFiles.CreateDirectory(State);
    }

    // Relative values are to be ignored, as the XDG rules say.
    private static string XdgDirectory(string variable, string home, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value && Path.IsPathRooted(value)
            ? value
            : Path.Combine(home, fallback);
}
