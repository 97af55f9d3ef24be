using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace GameLogic;

/// <summary>
/// The island's navigation mesh, built from the tile colliders when the game starts (tiles of
/// sets no one may stand on, such as water, marked not walkable) and updated in the background
/// after each map edit, so the characters that walk on it follow the edits.
/// </summary>
public sealed class IslandNavigation : Behaviour
{
    /// <summary>Room kept round the tiles' extent when collecting colliders, in world units.</summary>
    private const float Margin = 2f;

    private readonly Dictionary<TileSetSprites, int> _areaBySet = new();
    private IslandWorld? _world;
    private NavMeshUtilForCollider? _util;
    private IslandStepLinks? _steps;
    private bool _refreshWanted, _waitingForUpdate;
    private System.Diagnostics.Stopwatch? _firstBuild;
    // The jumps of the map as the running build or update collected its sources.
    private HashSet<IslandStepLinks.Step> _stepsOfUpdate = [];

    /// <summary>Whether a mesh was built and no update is waiting or running.</summary>
    public bool IsCurrent => _util is { navData: not null, IsUpdating: false } && !_refreshWanted && !_waitingForUpdate;

    /// <summary>The jumps between terraces, refreshed after each build or update of the mesh.</summary>
    public IReadOnlyCollection<IslandStepLinks.Step> Steps => _steps?.Steps ?? [];

    /// <summary>How many times the mesh was built or updated.</summary>
    public int Builds { get; private set; }

    /// <summary>Called each time a build or an update of the mesh finished.</summary>
    [NotStored] public Action? Rebuilt;

    /// <summary>Puts the navigation of <paramref name="world"/> on a new object of <paramref name="scene"/>; the first mesh is built in the background from now.</summary>
    public static IslandNavigation Attach(Scene scene, IslandWorld world, IslandTileSets sets)
    {
        var obj = new SceneObject("Navigation", scene);
        var util = obj.AddComponent<NavMeshUtilForCollider>();
        util.bAutoBuildOnStart = false;
        // Only the tiles and props: the characters' capsules stand on the character layer.
        util.targetLayerMask = 1 << Layers.NameToLayer("Default");
        var navigation = obj.AddComponent<IslandNavigation>();
        navigation._world = world;
        navigation._util = util;
        navigation._steps = new IslandStepLinks(scene, NavMesh.GetSettingsByID(util.iSettingID).AgentClimb);
        foreach (var set in sets.NotWalkableSets) navigation._areaBySet[set] = NavMeshArea.NotWalkable;
        navigation.Build();
        return navigation;
    }

    /// <summary>Asks for an update of the mesh; it runs in the background from the next frame, one at a time.</summary>
    public void TilesChanged() => _refreshWanted = true;

    // The first mesh is built in the background like the updates, so the game can place what does
    // not walk on it meanwhile (IsCurrent says when it is in).
    private void Build()
    {
        var util = _util!;
        FitBounds(util);
        IsoTileNavAreas.FillMarkups(_world!.Bulk, _areaBySet, util.buildMarkups);
        util.CorruptBaseSources();
        _firstBuild = System.Diagnostics.Stopwatch.StartNew();
        _stepsOfUpdate = _steps!.Wanted(_world);
        util.ReBuildAllAsync();
        _waitingForUpdate = true;
    }

    protected override void Update()
    {
        if (_util is not { } util || _world == null) return;
        // Every finished update puts its jumps in place, also when edits made meanwhile start the
        // next one at once: the mesh now in use is that update's, not the one still to come.
        if (_waitingForUpdate && !util.IsUpdating)
        {
            _waitingForUpdate = false;
            Finished();
        }
        if (_refreshWanted && !util.IsUpdating)
        {
            _refreshWanted = false;
            FitBounds(util);
            IsoTileNavAreas.FillMarkups(_world.Bulk, _areaBySet, util.buildMarkups);
            util.CorruptBaseSources();
            // The update collects the colliders as it starts, from the map as it is now.
            _stepsOfUpdate = _steps!.Wanted(_world);
            util.UpdateNavmeshData();
            _waitingForUpdate = true;
        }
    }

    private void Finished()
    {
        if (Builds == 0 && _firstBuild != null) Log.Debug($"navigation mesh built from {_world!.TileCount} tiles, installed {_firstBuild.ElapsedMilliseconds} ms after it was asked for");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _steps!.Apply(_stepsOfUpdate);
        Log.Debug($"navigation: {_steps.Steps.Count} step jumps between terraces ({clock.Elapsed.TotalMilliseconds:0.0} ms)");
        Builds++;
        Rebuilt?.Invoke();
    }

    /// <summary>Sizes the collecting box to the tiles as they stand now: edits may raise columns or build past the shore.</summary>
    private void FitBounds(NavMeshUtilForCollider util)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var tile in _world!.Bulk.GetAllTiles())
        {
            if (tile.IsDestroyed) continue;
            var p = tile.Transform.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p + Vector3.UnitY);
        }
        if (min.X > max.X) return;
        util.vCentor = (min + max) / 2f;
        util.vSize = max - min + new Vector3(2 * Margin);
    }
}
