namespace Parley.Core.Platform;

/// <summary>Key-value preferences that survive restarts. Main thread only.</summary>
public interface IPreferences
{
    string? GetString(string key);

    void SetString(string key, string value);
}

/// <summary>
/// The platform's protected credential storage. A value given to it is never written in the
/// clear; an implementation that cannot protect it stores nothing.
/// </summary>
public interface ICredentialStore
{
    string? Get(string key);

    void Set(string key, string value);
}
