namespace Parley.Core.Platform;

/// <summary>The names the app and its platform layers must agree on: stored keys and runtime permissions.</summary>
public static class PlatformNames
{
    /// <summary>The preference that remembers the last accepted login.</summary>
    public const string LoginPreference = "login";

    /// <summary>The protected credential that remembers the last accepted password.</summary>
    public const string PasswordCredential = "passw";

    public const string CameraPermission = "android.permission.CAMERA";

    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";
}
