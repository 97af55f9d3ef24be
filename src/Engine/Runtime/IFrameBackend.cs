namespace Kelvora.Engine.Runtime;

/// <summary>A window or other presenter the player drives; null when headless.</summary>
public interface IFrameBackend
{
    /// <summary>Polls the window's events at the start of a frame.</summary>
    void BeginFrame();

    /// <summary>Draws the frame.</summary>
    void Render();

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
}
