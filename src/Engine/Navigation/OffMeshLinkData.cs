using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>The off-mesh link an agent stands at: whether there is one, its ends on the mesh and its component.</summary>
public readonly struct OffMeshLinkData
{
    internal OffMeshLinkData(OffMeshLink link, Vector3 start, Vector3 end)
    {
        Valid = true;
        OffMeshLink = link;
        StartPos = start;
        EndPos = end;
    }

    /// <summary>Whether the data describes a link; false for the default value.</summary>
    public bool Valid { get; }

    /// <summary>Whether the link is still activated.</summary>
    public bool Activated => OffMeshLink is { Activated: true, IsDestroyed: false };

    /// <summary>Where the crossing starts (the agent's side).</summary>
    public Vector3 StartPos { get; }

    /// <summary>Where the crossing ends.</summary>
    public Vector3 EndPos { get; }

    /// <summary>The link component, or null for the default value.</summary>
    public OffMeshLink? OffMeshLink { get; }
}
