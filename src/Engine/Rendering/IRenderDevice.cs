namespace Kelvora.Engine.Rendering;

/// <summary>
/// Draws camera passes into render targets. The window installs a GPU device; with no window
/// the <see cref="SoftwareRasterizer"/> draws. Either way the target's pixels hold the result
/// afterwards, so reads and copies work the same.
/// </summary>
public interface IRenderDevice
{
    /// <summary>
    /// Draws <paramref name="pass"/> into <paramref name="target"/> (created by the caller): the
    /// viewport is cleared when the pass clears, then the items are drawn in order, cut by their masks.
    /// </summary>
    void DrawPass(CameraPass pass, RenderTexture target);
}
