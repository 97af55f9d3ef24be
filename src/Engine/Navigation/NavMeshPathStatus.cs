namespace Kelvora.Engine.Navigation;

/// <summary>How far a calculated path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>There is no path: an end is off the mesh, or nothing was calculated.</summary>
    PathInvalid,
}
