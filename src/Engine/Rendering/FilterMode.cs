namespace Kelvora.Engine.Rendering;

/// <summary>How a texture is sampled when drawn scaled.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel: sharp pixels.</summary>
    Point,
    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear,
}
