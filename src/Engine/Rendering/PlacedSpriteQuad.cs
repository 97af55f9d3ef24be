using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A drawn sprite's quad kept between frames, with what it was placed from and its projection in
/// the last camera view. A sprite renderer makes one the first time it is drawn, so renderers that
/// are never drawn (a large map's off-screen tiles) carry none of it.
/// </summary>
internal sealed class PlacedSpriteQuad
{
    /// <summary>The sprite's quad as last placed, without the tint.</summary>
    public WorldQuad Quad;
    public Transform? Transform;
    public Sprite? Sprite;
    public int Version;
    public bool FlipX, FlipY;

    /// <summary>The number of the camera view <see cref="Projected"/> was taken in; 0 for none. Placing the quad again clears it.</summary>
    public int ProjectedView;

    /// <summary>The placed quad as the view <see cref="ProjectedView"/> sees it.</summary>
    public ProjectedQuad Projected;
}
