using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>The result of a navigation mesh sample or surface ray.</summary>
public struct NavMeshHit
{
    /// <summary>Sample: a mesh point was found within range. Ray: the ray was blocked before its end.</summary>
    public bool Hit { get; set; }

    /// <summary>Sample: the nearest mesh point. Ray: where it stopped (its end when not blocked).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Ray: the wall's outward normal where it was blocked; up otherwise.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Sample: distance from the query point to <see cref="Position"/>. Ray: distance travelled along the surface.</summary>
    public float Distance { get; set; }

    /// <summary>The area bit (1 &lt;&lt; area) of the polygon at <see cref="Position"/>; 0 when nothing was found.</summary>
    public int Mask { get; set; }
}
