namespace Kelvora.Engine.Scenes;

/// <summary>
/// A component that starts work while its scene is loaded but waits to be activated (a scene
/// preloaded behind a loading screen), so that the work is done or under way by the time the
/// scene goes live. It is told once, on the main thread, right after the waiting scene was built;
/// its start hooks run as usual on activation. The scene's objects are not awake meanwhile: the
/// work must not need their hooks, physics queries or the frame's transform work.
/// </summary>
public interface IPreparesWhilePending
{
    /// <summary>Called once, right after the scene this component belongs to was built to wait for activation.</summary>
    void PrepareWhilePending();
}
