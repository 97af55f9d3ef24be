using System.Numerics;

namespace Kelvora.Engine.Rendering;

/// <summary>A world quad as one camera view sees it: its screen corners and sort distance, or not visible.</summary>
internal struct ProjectedQuad
{
    public bool Visible;
    public float Distance;
    public Vector2 P0, P1, P2, P3;
}
