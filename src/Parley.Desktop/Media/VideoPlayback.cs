using Raylib_cs;

namespace Parley.Desktop.Media;

public enum VideoState
{
    /// <summary>The file or the first picture is on its way.</summary>
    Loading,

    /// <summary>The first picture and the length are known; not playing.</summary>
    Ready,
    Playing,
    Paused,

    /// <summary>Played to its end; a click plays it again.</summary>
    Ended,

    /// <summary>It could not be fetched or decoded; a retry may help.</summary>
    Failed,

    /// <summary>No video can play on this system; <see cref="VideoView.Message"/> says what to install.</summary>
    Unavailable,
}

/// <summary>What a video's place shows in this frame: the picture (its first one, or the one playing), where playback is, and why it cannot play.</summary>
public readonly record struct VideoView(VideoState State, Texture2D? Picture, TimeSpan Position, TimeSpan Length, string Message)
{
    public bool IsPlaying => State == VideoState.Playing;
}

/// <summary>
/// The videos of the window: their first pictures and lengths, and the one video that plays (in
/// its bubble or over the whole window). Starting one stops the one before. Main thread only.
/// </summary>
public interface IVideoPlayback
{
    /// <summary>What to draw for the video at <paramref name="url"/>; the first time, it starts loading its first picture.</summary>
    VideoView Show(string url);

    /// <summary>Plays the video (stopping another), pauses it, resumes it, or plays it again after its end.</summary>
    void Toggle(string url);

    /// <summary>Loads a video again that could not be fetched or decoded.</summary>
    void Retry(string url);

    /// <summary>Stops the video that plays or is paused, wherever it is shown.</summary>
    void Stop();

    /// <summary>
    /// Keeps the video that plays as if it were drawn: a minimised window draws nothing, yet the user
    /// did not leave the video, as one scrolled out of view is left.
    /// </summary>
    void KeepPlayingUnseen();

    /// <summary>The video shown over the whole window, or null.</summary>
    string? FullWindowUrl { get; }

    /// <summary>The video that plays, is paused or is on its way; null when none.</summary>
    string? CurrentUrl { get; }

    /// <summary>Shows the video over the whole window, playing.</summary>
    void EnterFullWindow(string url);

    /// <summary>Back to the bubble, still playing; false when no video was over the window.</summary>
    bool LeaveFullWindow();

    /// <summary>Once per frame: takes finished work and new pictures; true when what shows changed.</summary>
    bool Update();
}

/// <summary>Where nothing plays videos (views drawn without a window): every video says so.</summary>
public sealed class NoVideoPlayback : IVideoPlayback
{
    public static readonly NoVideoPlayback Instance = new();

    private static readonly VideoView Nothing = new(VideoState.Unavailable, null, TimeSpan.Zero, TimeSpan.Zero, "Videos do not play here");

    public string? FullWindowUrl => null;

    public string? CurrentUrl => null;

    public VideoView Show(string url) => Nothing;

    public void Toggle(string url)
    {
    }

    public void Retry(string url)
    {
    }

    public void Stop()
    {
    }

    public void KeepPlayingUnseen()
    {
    }

    public void EnterFullWindow(string url)
    {
    }

    public bool LeaveFullWindow() => false;

    public bool Update() => false;
}
