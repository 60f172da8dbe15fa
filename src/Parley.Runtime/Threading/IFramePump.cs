namespace Parley.Runtime.Threading;

/// <summary>Work that the frame loop runs once per frame, on the main thread, at its place in the frame.</summary>
public interface IFramePump
{
    void Pump();
}
