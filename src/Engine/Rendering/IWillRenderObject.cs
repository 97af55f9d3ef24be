namespace Kelvora.Engine.Rendering;

/// <summary>
/// A component that wants to hear, just before a camera draws its object's renderer, that it is
/// about to be drawn: it can still change the renderer (sprite, place) for that draw.
/// </summary>
/// <remarks>
/// Called once per camera that sees the renderer, on active and enabled components of the
/// renderer's own object, while the camera gathers what it sees. For a sprite mask, the call
/// comes before the mask's shape is taken.
/// </remarks>
public interface IWillRenderObject
{
    /// <summary>The renderer on this object is about to be drawn by <paramref name="camera"/>.</summary>
    void OnWillRenderObject(Camera camera);
}
