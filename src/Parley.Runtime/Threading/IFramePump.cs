namespace Parley.Runtime.Threading;

/// <summary>Work that the frame loop runs once per frame, on the main thread, at its place in the frame.</summary>
public interface IFramePump
{
    /// <summary>True when the pump did anything this frame (so the window has something new to draw).</summary>
    bool Pump();
}
