using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A textured quad in world space: the corners of the source's bottom-left, bottom-right, top-right
/// and top-left. Without a texture the quad is filled with its colour.
/// </summary>
internal struct WorldQuad
{
    public Texture2D? Texture;
    public Rect Source;
    public Vector3 C0, C1, C2, C3;
    public Color Color;

    /// <summary>The world box around the four corners.</summary>
    public readonly Bounds Bounds => Bounds.FromMinMax(
        Vector3.Min(Vector3.Min(C0, C1), Vector3.Min(C2, C3)),
        Vector3.Max(Vector3.Max(C0, C1), Vector3.Max(C2, C3)));
}
