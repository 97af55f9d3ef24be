using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace GameLogic;

/// <summary>
/// The player: stands on a column's top and steps one cell at a time with the arrow keys or
/// W A S D (held keys repeat), gliding between cells. A step is refused when the world says the
/// next cell cannot be stood on or is too high to climb.
/// </summary>
public sealed class PlayerMarker : Behaviour
{
    /// <summary>Seconds between steps while a key is held.</summary>
    public float RepeatSeconds = 0.16f;

    /// <summary>World units per second of the glide between cells.</summary>
    public float GlideSpeed = 9f;

    /// <summary>The map the player walks on; set by the game before the first frame.</summary>
    [NotStored] public IslandWorld? World;

    /// <summary>Called after each step with the new cell.</summary>
    [NotStored] public Action<(int X, int Z)>? Stepped;

    private float _repeatLeft;

    /// <summary>The cell the player stands on.</summary>
    public (int X, int Z) Cell { get; private set; }

    /// <summary>Puts the player on cell (x, z) at once, without a step.</summary>
    public void PlaceAt(int x, int z)
    {
        Cell = (x, z);
        Transform.LocalPosition = Target();
    }

    /// <summary>Tries a step by (dx, dz); true when the player moved.</summary>
    public bool TryStep(int dx, int dz)
    {
        if (World == null) return false;
        var (x, z) = Cell;
        if (!World.CanStep(x, z, x + dx, z + dz)) return false;
        Cell = (x + dx, z + dz);
        Stepped?.Invoke(Cell);
        return true;
    }

    /// <summary>Where the player should stand: the middle of its cell's top surface.</summary>
    public Vector3 Target() => new(Cell.X, World?.SurfaceAt(Cell.X, Cell.Z) ?? 1f, Cell.Z);

    protected override void Update()
    {
        var (dx, dz) = HeldDirection();
        if (dx == 0 && dz == 0) _repeatLeft = 0;
        else if ((_repeatLeft -= Time.DeltaTime) <= 0)
        {
            TryStep(dx, dz);
            _repeatLeft = RepeatSeconds;
        }
        var position = Transform.LocalPosition;
        var target = Target();
        float step = GlideSpeed * Time.DeltaTime;
        Transform.LocalPosition = Vector3.Distance(position, target) <= step ? target : position + Vector3.Normalize(target - position) * step;
    }

    /// <summary>The held walking direction on the grid: up goes to +z (the upper right of the screen), right to +x (the lower right).</summary>
    private static (int, int) HeldDirection()
    {
        if (Input.GetKey(Key.UpArrow) || Input.GetKey(Key.W)) return (0, 1);
        if (Input.GetKey(Key.DownArrow) || Input.GetKey(Key.S)) return (0, -1);
        if (Input.GetKey(Key.RightArrow) || Input.GetKey(Key.D)) return (1, 0);
        if (Input.GetKey(Key.LeftArrow) || Input.GetKey(Key.A)) return (-1, 0);
        return (0, 0);
    }
}
