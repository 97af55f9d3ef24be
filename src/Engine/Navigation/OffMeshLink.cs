using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A connection between two mesh points that paths may use where the mesh itself does not join,
/// such as a jump across a gap. Agents stop at its start and report it (see
/// <see cref="NavMeshAgent.IsOnOffMeshLink"/>).
/// </summary>
/// <remarks>
/// Its ends are moved onto the nearest mesh point within <see cref="EndSearchRange"/> whenever the
/// mesh or the link changes. A link with an end off the mesh is not used and says so in the log
/// once; <see cref="IsConnected"/> tells whether it is used.
/// </remarks>
public sealed class OffMeshLink : Behaviour
{
    /// <summary>How far from a mesh point each end may lie, in units.</summary>
    public const float EndSearchRange = 0.5f;

    /// <summary>The object marking the start; the link's own object when null.</summary>
    public Transform? StartTransform;

    /// <summary>The object marking the end; the link's own object when null.</summary>
    public Transform? EndTransform;

    /// <summary>Whether paths may use the link from end to start as well.</summary>
    public bool BiDirectional = true;

    /// <summary>Width of the crossing in units; drawn by the overlay. At least 0.</summary>
    public float Width;

    /// <summary>Whether paths may use the link now.</summary>
    public bool Activated = true;

    /// <summary>The link's area (0 to 31); queries that leave it out of their mask do not use it.</summary>
    public int Area = NavMeshArea.Jump;

    /// <summary>Multiplies the length of the crossing in path costs; a negative value counts as 1.</summary>
    public float CostOverride = -1;

    /// <summary>The agent type (settings id) whose meshes the link's ends are placed on, so its paths may use it; 0 unless set.</summary>
    public int AgentTypeId;

    private Vector3 _resolvedStart, _resolvedEnd;
    private bool _warned;

    /// <summary>Whether both ends are on the mesh, so paths may use the link.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The start end's world position now (on the mesh once connected).</summary>
    public Vector3 StartPosition => (StartTransform ?? Transform).Position;

    /// <summary>The end's world position now.</summary>
    public Vector3 EndPosition => (EndTransform ?? Transform).Position;

    /// <summary>Call after changing a field, so paths see the change.</summary>
    public void UpdatePositions() => NavMesh.LinksChanged();

    internal float CostFactor => CostOverride < 0 ? 1 : CostOverride;

    internal bool HasMoved => StartPosition != _resolvedStart || EndPosition != _resolvedEnd;

    internal (Vector3 Start, Vector3 End) MeshEnds { get; private set; }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        NavMesh.OffMeshLinks.Add(this);
        NavMesh.LinksChanged();
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        NavMesh.OffMeshLinks.Remove(this);
        IsConnected = false;
        NavMesh.LinksChanged();
    }

    internal void Resolve(PolyGraph graph)
    {
        _resolvedStart = StartPosition;
        _resolvedEnd = EndPosition;
        IsConnected = false;
        if (!Activated) return;
        var meshes = new NavMeshQueryFilter(AgentTypeId);
        bool startOn = NavMesh.FindNearest(_resolvedStart, MathF.Max(EndSearchRange, Width / 2), meshes, out var from, out var fromPoint, out _);
        bool endOn = NavMesh.FindNearest(_resolvedEnd, MathF.Max(EndSearchRange, Width / 2), meshes, out var to, out var toPoint, out _);
        if (!startOn || !endOn)
        {
            if (!_warned && NavMesh.Instances.Count > 0)
                Log.Warning($"Off-mesh link '{Name}': its {(startOn ? "end" : "start")} at {(startOn ? _resolvedEnd : _resolvedStart)} is not within {EndSearchRange} of the navigation mesh; the link is not used");
            _warned = true;
            return;
        }
        _warned = false;
        IsConnected = true;
        MeshEnds = (fromPoint, toPoint);
        graph.AddLinkEdge(from, new LinkEdge(this, fromPoint, to, toPoint));
        if (BiDirectional) graph.AddLinkEdge(to, new LinkEdge(this, toPoint, from, fromPoint));
    }
}
