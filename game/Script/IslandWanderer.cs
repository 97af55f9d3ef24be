using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// Walks a navigation-mesh character to random standable cells near where it started, resting a
/// moment between walks. A cell is taken only when the mesh has a whole path to it, so edits
/// that cut a way off simply stop it being chosen.
/// </summary>
public sealed class IslandWanderer : Behaviour
{
    /// <summary>How far from its home cell the wanderer goes, in cells along each axis.</summary>
    public int Range = 6;

    /// <summary>Seconds of rest after arriving (or after finding no cell to go to) before the next walk.</summary>
    public float RestSeconds = 1.5f;

    /// <summary>Seconds a walk may take before the wanderer gives it up (blocked by an edit, say) and rests.</summary>
    public float GiveUpSeconds = 12f;

    /// <summary>The map whose cells are chosen from; set by the game before the first frame.</summary>
    [NotStored] public IslandWorld? World;

    /// <summary>The mover walked; set by the game before the first frame.</summary>
    [NotStored] public IsometricNavMeshAgent? Mover;

    /// <summary>The seed of the choice of cells, so a run can be repeated.</summary>
    public int Seed = 7;

    private Random? _random;
    private SceneObject? _target;
    private (int X, int Z) _home;
    private float _restLeft, _walkLeft;
    private readonly NavMeshPath _path = new();

    /// <summary>The cell walked to now; null while resting.</summary>
    public (int X, int Z)? Goal { get; private set; }

    /// <summary>How many walks were started.</summary>
    public int Walks { get; private set; }

    protected override void Start()
    {
        _random = new Random(Seed);
        var p = Transform.Position;
        _home = ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
        _target = new SceneObject(SceneObject.Name + " Goal", SceneObject.Scene);
        if (Mover != null) Mover.OnDestinationArrival += (_, _) => Arrived();
        _restLeft = RestSeconds;
    }

    protected override void OnDestroyed()
    {
        if (_target.Alive() is { } target) SceneObject.Destroy(target);
    }

    protected override void Update()
    {
        if (World == null || Mover == null || _target == null) return;
        if (Goal != null)
        {
            if ((_walkLeft -= Time.DeltaTime) <= 0) Arrived();
            return;
        }
        if ((_restLeft -= Time.DeltaTime) > 0) return;
        _restLeft = RestSeconds;
        if (PickCell() is not { } cell) return;
        Goal = cell;
        Walks++;
        _walkLeft = GiveUpSeconds;
        _target.Transform.Position = new Vector3(cell.X, World.SurfaceAt(cell.X, cell.Z)!.Value, cell.Z);
        Mover.SetDestinationObject(_target);
    }

    /// <summary>
    /// Call after the mesh changed under an edit: a walker whose column was raised or lowered
    /// under it stands again on the new top (the mesh alone would push it aside or leave it in
    /// the air) and walks on to its goal.
    /// </summary>
    public void StandOnCellTop()
    {
        if (World == null || Mover?.NMAgent.Alive() is not { } agent || Mover.isOnCustomOffMeshAction) return;
        var p = Transform.Position;
        int x = (int)MathF.Round(p.X), z = (int)MathF.Round(p.Z);
        if (World.SurfaceAt(x, z) is not float top || MathF.Abs(top - p.Y) < 0.1f) return;
        agent.Warp(new Vector3(x, top, z));
        if (Goal != null && _target != null) Mover.SetDestinationObject(_target);
    }

    private void Arrived()
    {
        Goal = null;
        _restLeft = RestSeconds;
    }

    /// <summary>A standable cell within range with a whole mesh path from here; a few tries, then none.</summary>
    private (int X, int Z)? PickCell()
    {
        var from = Transform.Position;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var cell = (X: _home.X + _random!.Next(-Range, Range + 1), Z: _home.Z + _random.Next(-Range, Range + 1));
            if (!World!.IsStandable(cell.X, cell.Z)) continue;
            var to = new Vector3(cell.X, World.SurfaceAt(cell.X, cell.Z)!.Value, cell.Z);
            if (NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path) && _path.Status == NavMeshPathStatus.PathComplete) return cell;
        }
        return null;
    }
}
