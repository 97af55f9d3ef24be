using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Scenes;

namespace GameLogic;

/// <summary>
/// Off-mesh jumps between neighbouring columns whose tops differ by more than the navigation mesh
/// climbs but by no more than a character may step (<see cref="IslandWorld.CanStep"/>): both ways
/// for a one-tile step, downward only for a two-tile drop. The mesh alone splits the island into
/// flat terraces; these jumps join them the way the player's steps do. <see cref="Wanted"/> reads
/// the jumps off the map when the mesh's sources are collected and <see cref="Apply"/> puts them
/// in place when that mesh is, so the jumps always match the mesh they join, even while later
/// edits wait for the next update.
/// </summary>
public sealed class IslandStepLinks
{
    private readonly Scene _scene;
    private readonly SceneObject _holder;
    private readonly float _meshClimb;
    private readonly Dictionary<Step, OffMeshLink> _links = new();

    /// <summary>A jump from one column top to its neighbour; <see cref="BothWays"/> when the way back is a step too.</summary>
    public readonly record struct Step(Vector3 From, Vector3 To, bool BothWays);

    /// <summary>Holds the jumps under one object of <paramref name="scene"/>; differences up to <paramref name="meshClimb"/> the mesh joins by itself.</summary>
    public IslandStepLinks(Scene scene, float meshClimb)
    {
        _scene = scene;
        _meshClimb = meshClimb;
        _holder = new SceneObject("Step Jumps", scene);
    }

    /// <summary>The jumps in place now.</summary>
    public IReadOnlyCollection<Step> Steps => _links.Keys;

    /// <summary>The jumps the map needs as it stands now.</summary>
    public HashSet<Step> Wanted(IslandWorld world)
    {
        var wanted = new HashSet<Step>();
        foreach (var (x, z) in world.Cells)
        {
            AddStep(world, wanted, (x, z), (x + 1, z));
            AddStep(world, wanted, (x, z), (x, z + 1));
        }
        return wanted;
    }

    /// <summary>Adds the <paramref name="wanted"/> jumps not in place yet and removes those not wanted; unchanged ones stay as they are.</summary>
    public void Apply(HashSet<Step> wanted)
    {
        foreach (var gone in _links.Keys.Where(s => !wanted.Contains(s)).ToList())
        {
            SceneObject.Destroy(_links[gone].SceneObject);
            _links.Remove(gone);
        }
        foreach (var step in wanted.Where(s => !_links.ContainsKey(s))) _links[step] = Create(step);
    }

    private void AddStep(IslandWorld world, HashSet<Step> wanted, (int X, int Z) a, (int X, int Z) b)
    {
        if (!world.IsStandable(a.X, a.Z) || !world.IsStandable(b.X, b.Z)) return;
        float ha = world.SurfaceAt(a.X, a.Z)!.Value, hb = world.SurfaceAt(b.X, b.Z)!.Value;
        if (MathF.Abs(ha - hb) <= _meshClimb) return;
        bool aToB = world.CanStep(a.X, a.Z, b.X, b.Z), bToA = world.CanStep(b.X, b.Z, a.X, a.Z);
        var pa = new Vector3(a.X, ha, a.Z);
        var pb = new Vector3(b.X, hb, b.Z);
        if (aToB && bToA) wanted.Add(new Step(pa, pb, true));
        else if (aToB) wanted.Add(new Step(pa, pb, false));
        else if (bToA) wanted.Add(new Step(pb, pa, false));
    }

    private OffMeshLink Create(Step step)
    {
        var obj = new SceneObject($"Jump {step.From} to {step.To}", _scene);
        obj.Transform.SetParent(_holder.Transform, false);
        var to = new SceneObject("To", _scene);
        to.Transform.SetParent(obj.Transform, false);
        obj.Transform.Position = step.From;
        to.Transform.Position = step.To;
        var link = obj.AddComponent<OffMeshLink>();
        link.EndTransform = to.Transform;
        link.BiDirectional = step.BothWays;
        link.Width = 0.4f;
        return link;
    }
}
