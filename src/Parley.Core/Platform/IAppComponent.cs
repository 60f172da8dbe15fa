namespace Parley.Core.Platform;

/// <summary>
/// The engine's callbacks into the app object, called on the main thread in this order over the
/// app's life: created, scene started, then every frame (frame, after-frame updates), with pause
/// changes in between, and quit at the end.
/// </summary>
public interface IAppComponent
{
    void OnCreated();

    void OnSceneStarted();

    void OnFrame();

    void OnAfterFrameUpdates();

    void OnPauseChanged(bool paused);

    void OnQuit();
}
