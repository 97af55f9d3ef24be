using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A path over the navigation mesh: its corner points from start to end (where it bends, and the
/// two ends of each off-mesh link it crosses), and how far it gets.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = [];
    internal readonly List<(int Corner, OffMeshLink? Link, Vector3 Start, Vector3 End)> LinkCorners = new();

    /// <summary>The corners, start first, end last; empty for an invalid path. The array is a copy.</summary>
    public Vector3[] Corners => (Vector3[])_corners.Clone();

    /// <summary>Number of corners.</summary>
    public int CornerCount => _corners.Length;

    /// <summary>Whether the path is complete, partial or invalid; invalid before any calculation.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Copies as many corners as fit into <paramref name="results"/> and returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, _corners.Length);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void ClearCorners()
    {
        _corners = [];
        LinkCorners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Sum of the distances between consecutive corners; 0 for fewer than two.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            for (int i = 1; i < _corners.Length; i++) total += Vector3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    internal ReadOnlySpan<Vector3> CornerSpan => _corners;

    internal void Set(List<Vector3> corners, NavMeshPathStatus status)
    {
        _corners = corners.ToArray();
        Status = status;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        _corners = other._corners;
        Status = other.Status;
        LinkCorners.Clear();
        LinkCorners.AddRange(other.LinkCorners);
    }
}
