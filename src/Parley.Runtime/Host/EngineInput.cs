namespace Parley.Runtime.Host;

/// <summary>
/// What only a window knows, written by the window before each frame (or by a test). Main thread only.
/// </summary>
public sealed class EngineInput
{
    /// <summary>The back key was released in this frame; cleared when the frame ends.</summary>
    public bool BackKeyReleased { get; set; }

    public int ScreenWidth { get; set; } = 480;

    public int ScreenHeight { get; set; } = 900;

    public bool Focused { get; set; } = true;

    internal void EndFrame() => BackKeyReleased = false;
}
