using Tilvane.Isometric;
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The showcase's navigation: the map's mesh is built from its tile colliders by
/// <see cref="NavMeshUtilForCollider"/>; with the overlay on (N), a click shows the path from a
/// fixed start to the clicked point, and a tile edit updates the mesh asynchronously and shows
/// the path again once the new mesh is in. Water tiles are not walkable, so paths go round the lake.
/// </summary>
public sealed class IsoNavigationDemo : Behaviour
{
    /// <summary>Where every shown path starts: the top of the grass tile at (2, 5).</summary>
    public static readonly Vector3 PathStart = new(2, 1, 5);

    /// <summary>The end of the shown path, or null before the first click.</summary>
    [NotStored] public Vector3? Target;

    /// <summary>Run the scripted demonstration: overlay on, a fixed target, and a wall raised across the way after a few frames.</summary>
    [NotStored] public bool Scripted;

    /// <summary>The tile group the scripted wall is raised in.</summary>
    [NotStored] public Tilvane.Isometric.IsoTileBulk? Bulk;

    private readonly Dictionary<TileSetSprites, int> _areaBySet = new();
    private bool _refreshWanted, _waitingForMesh;
    private int _frames;

    /// <summary>Adds the mesh builder and this demo to <paramref name="map"/>, with the editor's edits wired to mesh updates.</summary>
    public static IsoNavigationDemo Attach(Scene map, bool scripted)
    {
        var obj = new SceneObject("Navigation", map);
        var util = obj.AddComponent<NavMeshUtilForCollider>();
        util.vCentor = new Vector3(IsoShowcaseMap.Size / 2f - 0.5f, 3, IsoShowcaseMap.Size / 2f - 0.5f);
        util.vSize = new Vector3(IsoShowcaseMap.Size + 2, 10, IsoShowcaseMap.Size + 2);
        var demo = obj.AddComponent<IsoNavigationDemo>();
        demo.Scripted = scripted;
        demo.Bulk = map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Tilvane.Isometric.IsoTileBulk>()).FirstOrDefault();
        foreach (var editor in map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<IsoTileEditor>()))
        {
            editor.Edited += demo.TilesChanged;
            if (editor.water != null) demo._areaBySet[editor.water] = NavMeshArea.NotWalkable;
        }
        // The demo builds the first mesh when it starts, after edits made while the scene opens.
        util.bAutoBuildOnStart = false;
        if (scripted)
        {
            NavMeshDebugOverlay.Visible = true;
            demo.Target = new Vector3(6, 1, 11);
        }
        return demo;
    }

    /// <summary>Asks for a mesh update from the changed colliders; it starts once no other update runs.</summary>
    public void TilesChanged() => _refreshWanted = true;

    protected override void Start()
    {
        if (NavMeshUtilForCollider.instance is not { } util) return;
        MarkAreas(util);
        util.CorruptBaseSources();
        NavMeshUtilForCollider.TryToBuildORUpdate();
    }

    protected override void Update()
    {
        _frames++;
        var util = NavMeshUtilForCollider.instance;
        if (_frames == 2 && Target != null) ShowRoute();
        if (Scripted && _frames == 12 && Bulk != null) RaiseWall(Bulk);
        if (NavMeshDebugOverlay.Visible && Input.GetMouseButtonDown(0) && Camera.Main is { } camera)
        {
            var ray = camera.ScreenPointToRay(Input.MousePosition);
            if (PhysicsWorld.Raycast(ray, out var hit, camera.FarClipPlane) && NavMesh.SamplePosition(hit.Point, out var onMesh, 0.6f, NavMesh.AllAreas))
            {
                Target = onMesh.Position;
                ShowRoute();
            }
        }
        if (util == null) return;
        if (_refreshWanted && !util.IsUpdating)
        {
            _refreshWanted = false;
            MarkAreas(util);
            util.CorruptBaseSources();
            NavMeshUtilForCollider.TryToBuildORUpdate();
            _waitingForMesh = true;
        }
        else if (_waitingForMesh && !util.IsUpdating)
        {
            _waitingForMesh = false;
            ShowRoute();
        }
    }

    /// <summary>Gives the builder a markup for every tile whose set has its own area (water: not walkable); painting changes them.</summary>
    private void MarkAreas(NavMeshUtilForCollider util)
    {
        if (Bulk != null) IsoTileNavAreas.FillMarkups(Bulk, _areaBySet, util.buildMarkups);
    }

    private void ShowRoute()
    {
        if (Target is not { } target) return;
        var path = new NavMeshPath();
        NavMesh.CalculatePath(PathStart, target, NavMesh.AllAreas, path);
        NavMeshDebugOverlay.ShowPath(path);
    }

    /// <summary>Closes the way between the start and the target: the columns from (1, 8) to (7, 8) rise a tile.</summary>
    private void RaiseWall(IsoTileBulk bulk)
    {
        for (int x = 1; x <= 7; x++)
            if (IsoTileEdits.ColumnAt(bulk, x, 8) is { } column) IsoTileEdits.Raise(column);
        TilesChanged();
    }
}
