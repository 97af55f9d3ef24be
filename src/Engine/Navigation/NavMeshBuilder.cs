using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// Collects build sources from the physics colliders of the scene and builds or updates
/// navigation mesh data from sources.
/// </summary>
/// <remarks>
/// Sources are gathered on the main thread. A build samples them into a walkable heightfield per
/// tile, keeps surfaces with the agent's clearance and slope, connects neighbours within the climb,
/// erodes by the agent radius and merges the rest into convex polygons. An update rebuilds only
/// the tiles whose sources changed; its asynchronous form does that work on a worker thread and
/// installs the result on the main thread.
/// </remarks>
public static class NavMeshBuilder
{
    /// <summary>
    /// Adds to <paramref name="results"/> (cleared first) a source for every collider enabled in a
    /// live scene whose box overlaps <paramref name="includedWorldBounds"/> and whose object's layer
    /// is in <paramref name="includedLayerMask"/>, trigger volumes included; character controllers
    /// (the agents' own bodies) and colliders of no volume are left out.
    /// </summary>
    /// <param name="includedWorldBounds">World box a collider's box must overlap.</param>
    /// <param name="includedLayerMask">Layers whose colliders are collected.</param>
    /// <param name="defaultArea">The area of sources no markup overrides.</param>
    /// <param name="markups">Per-subtree overrides (ignore, area); may be null.</param>
    /// <param name="results">Receives the sources; cleared first.</param>
    /// <exception cref="ArgumentOutOfRangeException">The box is not finite or has a negative size.</exception>
    public static void CollectSources(Bounds includedWorldBounds, int includedLayerMask, int defaultArea,
        IReadOnlyList<NavMeshBuildMarkup>? markups, List<NavMeshBuildSource> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var colliders = PhysicsWorld.OverlapBox(includedWorldBounds.Center, includedWorldBounds.Extents, Quaternion.Identity, includedLayerMask, TriggerQueryMode.Hit);
        AddSources(colliders, defaultArea, markups, results);
    }

    /// <summary>
    /// As <see cref="CollectSources(Bounds, int, int, IReadOnlyList{NavMeshBuildMarkup}?, List{NavMeshBuildSource})"/>
    /// for the colliders of <paramref name="root"/> and its subtree (all of them when null) instead of those in a box.
    /// </summary>
    public static void CollectSources(Transform? root, int includedLayerMask, int defaultArea,
        IReadOnlyList<NavMeshBuildMarkup>? markups, List<NavMeshBuildSource> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        IEnumerable<Collider> colliders = root == null
            ? SceneObject.FindObjectsOfType<Collider>()
            : root.SceneObject.GetComponentsInChildren<Collider>();
        AddSources(colliders.Where(c => c.IsActiveAndEnabled && (includedLayerMask & (1 << c.SceneObject.Layer)) != 0), defaultArea, markups, results);
    }

    private static void AddSources(IEnumerable<Collider> colliders, int defaultArea, IReadOnlyList<NavMeshBuildMarkup>? markups, List<NavMeshBuildSource> results)
    {
        var byRoot = MarkupsByRoot(markups);
        foreach (var collider in colliders)
        {
            if (collider is CharacterController) continue;
            int area = defaultArea;
            if (MarkupFor(collider.Transform, byRoot) is { } markup)
            {
                if (markup.IgnoreFromBuild) continue;
                if (markup.OverrideArea) area = markup.Area;
            }
            if (NavMeshBuildSource.FromCollider(collider, area) is { } source) results.Add(source);
        }
    }

    /// <summary>The markups by their root; of several for one root the first in the list counts.</summary>
    private static Dictionary<Transform, NavMeshBuildMarkup>? MarkupsByRoot(IReadOnlyList<NavMeshBuildMarkup>? markups)
    {
        if (markups == null || markups.Count == 0) return null;
        var byRoot = new Dictionary<Transform, NavMeshBuildMarkup>(markups.Count);
        foreach (var markup in markups)
            if (markup.Root != null) byRoot.TryAdd(markup.Root, markup);
        return byRoot;
    }

    /// <summary>The markup of the nearest marked ancestor of <paramref name="transform"/> (itself included).</summary>
    private static NavMeshBuildMarkup? MarkupFor(Transform transform, Dictionary<Transform, NavMeshBuildMarkup>? byRoot)
    {
        if (byRoot == null) return null;
        for (var t = transform; t != null; t = t.Parent)
            if (byRoot.TryGetValue(t, out var markup)) return markup;
        return null;
    }

    /// <summary>
    /// Builds mesh data from <paramref name="sources"/> inside <paramref name="localBounds"/>, a box in
    /// the frame placed at <paramref name="position"/> and <paramref name="rotation"/>. Runs on the
    /// calling thread (its tiles on several cores). No sources give data with no polygons (and a
    /// warning in the log).
    /// </summary>
    /// <exception cref="ArgumentException">The settings are not usable (an unknown id among them) or the box has no size.</exception>
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources,
        Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        var data = new NavMeshData(settings, localBounds, position, rotation);
        data.ListSources = new NavMeshSourceSet();
        data.ListSources.MatchList(sources);
        Build(data, settings, data.ListSources, localBounds);
        return data;
    }

    /// <summary>
    /// As <see cref="BuildNavMeshData(NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds, Vector3, Quaternion)"/>
    /// from the sources of <paramref name="sources"/>; later updates of the data from the same set
    /// read only the sources changed in it since.
    /// </summary>
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, NavMeshSourceSet sources,
        Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        var data = new NavMeshData(settings, localBounds, position, rotation);
        Build(data, settings, sources, localBounds);
        return data;
    }

    private static void Build(NavMeshData data, NavMeshBuildSettings settings, NavMeshSourceSet sources, Bounds localBounds)
    {
        if (sources.Count == 0) Log.Warning($"Navigation mesh build: no sources inside the box {localBounds}; the mesh is empty");
        int request = ++data.UpdatesAsked;
        var tiles = Prepare(data, settings, sources, localBounds, request, copy: false);
        tiles.Compute(settings, null);
        data.UpdateInstalled = request;
        TileStitcher.Install(data, tiles);
        data.Index!.Installed(tiles.Covered, request);
    }

    /// <summary>
    /// Rebuilds the tiles of <paramref name="data"/> whose sources changed, on the calling thread,
    /// and installs them; queries see the new tiles at once.
    /// </summary>
    /// <remarks>
    /// The list is compared with the one of the data's last build or update from a list, entry by
    /// entry, and only the tiles of the entries that differ are rebuilt; keeping the order of
    /// unchanged entries keeps the work small. Callers that know what they changed can hand a
    /// <see cref="NavMeshSourceSet"/> instead, which skips the comparison.
    /// </remarks>
    /// <returns>The number of tiles rebuilt.</returns>
    /// <exception cref="ArgumentException">As for <see cref="BuildNavMeshData(NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds, Vector3, Quaternion)"/>.</exception>
    public static int UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        return UpdateNavMeshData(data, settings, MirrorOf(data, sources), localBounds);
    }

    /// <summary>As <see cref="UpdateNavMeshData(NavMeshData, NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds)"/> from the sources of <paramref name="sources"/>.</summary>
    public static int UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, NavMeshSourceSet sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        int request = ++data.UpdatesAsked;
        var tiles = Prepare(data, settings, sources, localBounds, request, copy: false);
        tiles.Compute(settings, PreviousTiles.Of(data));
        data.UpdateInstalled = request;
        Install(data, tiles, settings, localBounds);
        return tiles.Rebuilt;
    }

    /// <summary>
    /// Starts updating <paramref name="data"/> on a worker thread: the sources of the changed
    /// tiles are copied now, the tiles are built off the main thread and installed on it in a later
    /// frame, when the operation completes. The frame loop never waits for it. Yield or await the
    /// operation to resume after installation. When a later update of the same data (this form or
    /// the direct one) is installed first, this one's tiles are dropped and the operation
    /// completes as <see cref="NavMeshBuildOperation.Superseded"/>; when a new player starts
    /// meanwhile, nothing is installed and the operation does not complete.
    /// </summary>
    /// <remarks>The list is compared as for <see cref="UpdateNavMeshData(NavMeshData, NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds)"/>.</remarks>
    /// <exception cref="ArgumentException">As for <see cref="BuildNavMeshData(NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds, Vector3, Quaternion)"/>, thrown at once.</exception>
    public static NavMeshBuildOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings,
        IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        return UpdateNavMeshDataAsync(data, settings, MirrorOf(data, sources), localBounds);
    }

    /// <summary>As <see cref="UpdateNavMeshDataAsync(NavMeshData, NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds)"/> from the sources of <paramref name="sources"/>.</summary>
    public static NavMeshBuildOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings,
        NavMeshSourceSet sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        int request = ++data.UpdatesAsked;
        var tiles = Prepare(data, settings, sources, localBounds, request, copy: true);
        var previous = PreviousTiles.Of(data);
        var startedFrom = data.Tiles;
        var operation = new NavMeshBuildOperation(data);
        var player = Player.Current;
        var results = MainThread.StartResults("navigation");
        operation.Work = Task.Run(() =>
        {
            try
            {
                tiles.Compute(settings, previous);
                results.Post(() =>
                {
                    // A player started since belongs to other scenes: the data and whoever waits
                    // for the operation are gone with the old one.
                    if (Player.Current != player) return;
                    if (request < data.UpdateInstalled)
                    {
                        operation.Finish(0, null, superseded: true);
                        return;
                    }
                    data.UpdateInstalled = request;
                    Install(data, tiles, settings, localBounds, joinAll: data.Tiles != startedFrom);
                    operation.Finish(tiles.Rebuilt, null);
                });
            }
            catch (Exception e)
            {
                results.Post(() =>
                {
                    if (Player.Current != player) return;
                    Log.Error($"Navigation mesh update of data {data.Id} failed: {e.Message}");
                    operation.Finish(0, e.Message);
                });
            }
        });
        return operation;
    }

    /// <summary>The data's mirror of the lists it is built from, made to match <paramref name="sources"/>.</summary>
    private static NavMeshSourceSet MirrorOf(NavMeshData data, IReadOnlyList<NavMeshBuildSource> sources)
    {
        data.ListSources ??= new NavMeshSourceSet();
        data.ListSources.MatchList(sources);
        return data.ListSources;
    }

    /// <summary>Brings the data's source index up to date for update <paramref name="request"/> and takes the tiles it has dirty.</summary>
    private static TileSet Prepare(NavMeshData data, in NavMeshBuildSettings settings, NavMeshSourceSet sources, Bounds localBounds, int request, bool copy)
    {
        var grid = TileGrid.Of(settings, localBounds, data.Position, data.Rotation);
        data.Index = SourceIndex.Update(data.Index, sources, grid, request);
        return TileSet.Prepare(data.Index, request, copy);
    }

    private static void Install(NavMeshData data, TileSet tiles, NavMeshBuildSettings settings, Bounds bounds, bool joinAll = false)
    {
        data.Settings = settings;
        data.SourceBounds = bounds;
        TileStitcher.Install(data, tiles, joinAll);
        // Tiles of an older grid mean nothing to an index made for a newer one, whose tiles are all dirty after it anyway.
        if (data.Index is { } index && index.Grid.Equals(tiles.Grid)) index.Installed(tiles.Covered, tiles.Request);
        NavMesh.OnDataChanged(data);
        data.RaiseChanged(tiles.Rebuilt);
    }

    private static void Require(in NavMeshBuildSettings settings, Bounds bounds)
    {
        if (settings.Validate() is { } problem) throw new ArgumentException($"Navigation mesh build: {problem}", nameof(settings));
        var size = bounds.Size;
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z + bounds.Center.X + bounds.Center.Y + bounds.Center.Z))
            throw new ArgumentException($"Navigation mesh build: the box {bounds} must have a positive, finite size on every axis", nameof(bounds));
    }
}
