using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace GameLogic;

// Characters: the player (keys, a right click to walk, refused steps), its follower, the
// wanderer, the keeper and the figures that stand on the map.
public sealed partial class IslandGame
{
    /// <summary>The name of the map character who walks rather than stands.</summary>
    public const string KeeperName = "Keeper";

    private readonly List<Standee> _characters = new();
    private KeyInputAssist? _keys;

    /// <summary>The character that follows the player once placed; null before (or on a map with no room for it).</summary>
    public IsometricCharacterController? Follower { get; private set; }

    /// <summary>The character that roams the navigation mesh once placed; null before.</summary>
    public IslandWanderer? Wanderer { get; private set; }

    /// <summary>The keeper walking round its post; null until the island is placed or when its cell cannot be stood on.</summary>
    public SceneObject? Keeper { get; private set; }

    /// <summary>The player: a capsule character on the character layer (so ground rays pass through it), walked by the keys, masked where columns and trees cover it.</summary>
    private void PlacePlayer((int X, int Z) cell)
    {
        Layers.SetName(CharacterLayer, "Character");
        var root = CharacterFigure("Player", PlayerPicture, cell);
        IslandWalker.AddCapsule(root);
        _player = root.AddComponent<IslandWalker>();
        _player.fSpeed = 3f;
        _player.World = _world;
        _player.PlaceAt(cell.X, cell.Z);
        _player.Stepped = OnStepped;
        _player.Refused = OnStepRefused;
        AddMask(root, IslandWalker.BodyHeight);
        var keys = new SceneObject("Key Input", SceneObject.Scene).AddComponent<KeyInputAssist>();
        keys.target = _player;
        // The left button belongs to the edit tools; the game walks on the right button itself.
        keys.bUseClickToPathfinding = false;
        _built.Add(keys.SceneObject);
        _keys = keys;
    }

    /// <summary>
    /// Masks the parts of a character that columns and trees in front of it cover, as the keeper's
    /// are, so it stays in view behind them. The trigger sits on a child of its own: on the root
    /// its rigid body would join the character's capsule.
    /// </summary>
    private static void AddMask(SceneObject root, float bodyHeight)
    {
        var trigger = new SceneObject("Mask Trigger", root.Scene) { Layer = CharacterLayer };
        trigger.Transform.SetParent(root.Transform, false);
        var helper = trigger.AddComponent<TallCharacterHelper>();
        var body = trigger.GetComponent<BoxCollider>()!;
        body.Size = new Vector3(0.44f, bodyHeight, 0.44f);
        // Raised so that it starts just above the feet: the column stood on masks nothing.
        helper.Offset_Y = 0.6f;
        helper._kineticRigidbody = trigger.GetComponent<Rigidbody>();
        helper.Init();
    }

    /// <summary>The follower, who keeps a little way behind the player, and the wanderer, who roams the navigation mesh.</summary>
    private void PlaceCompanions()
    {
        var cells = CellsNearPlayer(2, 4);
        if (cells.Count == 0) return;
        var followerRoot = CharacterFigure("Follower", FollowerPicture, cells[0]);
        IslandWalker.AddCapsule(followerRoot);
        var follower = followerRoot.AddComponent<IsometricCharacterController>();
        follower.bSnapToGroundGrid = false;
        follower.b8DirectionalMovement = true;
        follower.fSpeed = 2.6f;
        // Without a footprint its sorting adjustment stays 0 and a higher column's edge covers it.
        follower.bUseCustomColliderSize = true;
        var finder = followerRoot.AddComponent<SimplePathfinder>();
        finder.fKeepRangeFromTarget = 1.5f;
        follower.pathFinder = finder;
        finder.Follow(_player!.Transform);
        finder.isActive = true;
        Follower = follower;

        var wandererRoot = CharacterFigure("Wanderer", WandererPicture, cells[^1]);
        var agent = wandererRoot.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        agent.Height = 0.9f;
        var mover = wandererRoot.AddComponent<IslandNavMover>();
        mover.fSpeed = 1.6f;
        var wanderer = wandererRoot.AddComponent<IslandWanderer>();
        wanderer.World = _world;
        wanderer.Mover = mover;
        Wanderer = wanderer;
    }

    /// <summary>Standable cells a few steps from the player (nearest first) that the player can walk to.</summary>
    private List<(int X, int Z)> CellsNearPlayer(int nearest, int farthest)
    {
        var found = new List<(int X, int Z)>();
        var (px, pz) = _player!.Cell;
        for (int d = nearest; d <= farthest; d++)
            for (int dx = -d; dx <= d; dx++)
                foreach (int dz in new[] { d - Math.Abs(dx), -(d - Math.Abs(dx)) }.Distinct())
                    if (_world!.WayBetween(_player.Cell, (px + dx, pz + dz)) != null) found.Add((px + dx, pz + dz));
        return found;
    }

    /// <summary>A figure on the character layer standing on the top of <paramref name="cell"/>.</summary>
    private SceneObject CharacterFigure(string name, string picture, (int X, int Z) cell)
    {
        var root = Figure(name, picture, new Vector2(0.5f, 0.06f), Vector3.Zero);
        root.Layer = CharacterLayer;
        foreach (var child in root.Transform.Children) child.SceneObject.Layer = CharacterLayer;
        root.Transform.Position = new Vector3(cell.X, (_world!.SurfaceAt(cell.X, cell.Z) ?? 1f) + 0.05f, cell.Z);
        root.AddComponent<Iso2DCharacter>();
        return root;
    }

    /// <summary>A sorted object with one sprite child turned toward the camera; the game removes it with the island.</summary>
    private SceneObject Figure(string name, string picture, Vector2 pivot, Vector3 lift)
    {
        var root = new SceneObject(name, SceneObject.Scene);
        root.AddComponent<IsometricSortingOrder>();
        var art = new SceneObject(name + " Sprite", SceneObject.Scene);
        art.AddComponent<SpriteRenderer>().Sprite = SpriteOf(_pictures.Loaded[picture], pivot);
        art.Transform.SetParent(root.Transform, false);
        art.Transform.LocalPosition = lift;
        art.Transform.Rotation = _world!.Facing;
        _built.Add(root);
        return root;
    }

    private void PlaceCharacters(IEnumerable<MapProp> characters)
    {
        foreach (var row in characters)
        {
            if (row.Name == KeeperName && _world!.IsStandable(row.X, row.Z))
            {
                Keeper = CharacterFigure(row.Name, row.Picture, (row.X, row.Z));
                IslandKeeper.Equip(Keeper, _world);
                continue;
            }
            var root = Figure(row.Name, row.Picture, new Vector2(0.5f, 0.06f), Vector3.Zero);
            var standee = root.AddComponent<Standee>();
            standee.X = row.X;
            standee.Z = row.Z;
            standee.Surface = _world!.SurfaceAt(row.X, row.Z) ?? 1f;
            _characters.Add(standee);
        }
    }

    /// <summary>A right click walks the player to the column under the pointer, along the fewest steps.</summary>
    private void WalkToPointer()
    {
        if (_player == null || _world == null || !Input.GetMouseButtonDown(1) || (MapCamera ?? Camera.Main) is not { } camera) return;
        if (DrawnTiles.TopmostAt(camera, Input.MousePosition, _world) is not { } tile) return;
        var (x, z) = IslandWorld.CellOf(IsometricUtility.FindTop(tile));
        if (!_player.WalkTo(x, z)) Say("walk.unreachable", IslandMap.CellText(x, z));
    }

    /// <summary>A step the world refused says why, so a walk into the lake is not a silent stop.</summary>
    private void OnStepRefused((int X, int Z) cell, StepRefusal why) =>
        Say("step." + why.ToString().ToLowerInvariant(), IslandMap.CellText(cell.X, cell.Z));

    /// <summary>The walkers on the navigation mesh stand on their columns' tops again once the mesh follows an edit.</summary>
    private void SeatMeshWalkers()
    {
        Wanderer.Alive()?.StandOnCellTop();
        Keeper.Alive()?.GetComponent<IslandWanderer>()?.StandOnCellTop();
    }
}
