using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace GameLogic;

/// <summary>
/// The player: a toolkit character that walks cell by cell (keys through the key input, or a
/// walk to a picked cell along the shortest way), held to the island's rules: every step the
/// mover wants is checked against the world, so water, blocking props and columns too high to
/// climb refuse it, and the capsule's step height climbs one tile.
/// </summary>
public sealed class IslandWalker : IsometricCharacterController
{
    /// <summary>Height above a column's top where the feet are put on placing, so the first fall lands at once.</summary>
    private const float PlaceLift = 0.05f;

    /// <summary>The map the player walks on; set by the game before the first frame.</summary>
    [NotStored] public IslandWorld? World;

    /// <summary>Called after each step with the new cell.</summary>
    [NotStored] public Action<(int X, int Z)>? Stepped;

    /// <summary>Called when the world refuses a step the player tried, with the cell and why; once per try, not once per frame it is held against.</summary>
    [NotStored] public Action<(int X, int Z), StepRefusal>? Refused;

    /// <summary>Height of the player's body in world units.</summary>
    public const float BodyHeight = 0.9f;

    private (int X, int Z)? _lastRefused;

    private readonly Queue<(int X, int Z)> _way = new();
    private bool _walkingTheWay;

    /// <summary>Takes its footprint from the capsule: without one the sorting adjustment stays 0 and the edge of a higher column covers the player.</summary>
    public IslandWalker() => bUseCustomColliderSize = true;

    /// <summary>The cell the player stands in (the nearest cell to the feet).</summary>
    public (int X, int Z) Cell { get; private set; }

    /// <summary>Cells still to walk on the way to a picked cell; empty when none.</summary>
    public int CellsToGo => _way.Count;

    /// <summary>Puts the player on the top of cell (x, z) at once, without a step, dropping any walk in progress.</summary>
    public void PlaceAt(int x, int z)
    {
        _way.Clear();
        DirQ.Clear();
        Arrival();
        Cell = (x, z);
        Transform.Position = new Vector3(x, (World?.SurfaceAt(x, z) ?? 1f) + PlaceLift, z);
        vDestinationCoordinates = new Vector3(x, 0f, z);
    }

    /// <summary>
    /// Starts a walk to (x, z) along the fewest steps the world allows; false (and no walk) when
    /// the cell cannot be reached from where the player stands.
    /// </summary>
    public bool WalkTo(int x, int z)
    {
        if (World == null) return false;
        var way = World.WayBetween(Cell, (x, z));
        if (way == null) return false;
        _way.Clear();
        DirQ.Clear();
        foreach (var cell in way.Skip(1)) _way.Enqueue(cell);
        return true;
    }

    /// <summary>Refuses the step toward a cell the world forbids from the player's cell; a ray down decides the rest.</summary>
    public override bool Grounding(Vector3 position, float fRayLength)
    {
        var to = ((int)MathF.Round(position.X), (int)MathF.Round(position.Z));
        if (World != null && to != Cell && World.WhyNotStep(Cell.X, Cell.Z, to.Item1, to.Item2) is var why and not StepRefusal.None)
        {
            if (_lastRefused != to) Refused?.Invoke(to, why);
            _lastRefused = to;
            return false;
        }
        return base.Grounding(position, fRayLength);
    }

    /// <inheritdoc/>
    public override bool EnQueueDirection(InGameDirection dir)
    {
        // A key pressed on the way to a picked cell takes over from the walk.
        if (!_walkingTheWay) _way.Clear();
        _lastRefused = null;
        return base.EnQueueDirection(dir);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isOnMoving && DirQ.Count == 0 && _way.TryPeek(out var next)) StepToward(next);
        base.Update();
        var p = Transform.Position;
        var cell = ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
        if (cell == Cell) return;
        Cell = cell;
        _lastRefused = null;
        if (_way.TryPeek(out var wanted) && wanted == cell) _way.Dequeue();
        Stepped?.Invoke(cell);
    }

    private void StepToward((int X, int Z) next)
    {
        var direction = (next.X - Cell.X, next.Z - Cell.Z) switch
        {
            (1, 0) => InGameDirection.RD,
            (-1, 0) => InGameDirection.LT,
            (0, 1) => InGameDirection.RT,
            (0, -1) => InGameDirection.LD,
            _ => InGameDirection.No_Move,
        };
        if (direction == InGameDirection.No_Move || (World != null && !World.CanStep(Cell.X, Cell.Z, next.X, next.Z)))
        {
            // The map changed under the walk (or the player was pushed off it): stop rather than walk blindly.
            _way.Clear();
            return;
        }
        _walkingTheWay = true;
        EnQueueDirection(direction);
        _walkingTheWay = false;
    }

    /// <summary>The capsule the player walks with: one tile's climb, a slim body.</summary>
    public static CharacterController AddCapsule(SceneObject root)
    {
        var cc = root.AddComponent<CharacterController>();
        cc.Radius = 0.22f;
        cc.Height = BodyHeight;
        cc.Center = new Vector3(0, BodyHeight / 2, 0);
        cc.StepOffset = IslandWorld.Climb;
        cc.SkinWidth = 0.03f;
        return cc;
    }
}
