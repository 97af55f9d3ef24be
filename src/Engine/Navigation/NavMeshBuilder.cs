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
    /// calling thread. No sources give data with no polygons (and a warning in the log).
    /// </summary>
    /// <exception cref="ArgumentException">The settings are not usable (an unknown id among them) or the box has no size.</exception>
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources,
        Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        var data = new NavMeshData(settings, localBounds, position, rotation);
        if (sources.Count == 0) Log.Warning($"Navigation mesh build: no sources inside the box {localBounds}; the mesh is empty");
        var set = TileSet.Compute(settings, sources, localBounds, data.Position, data.Rotation, null);
        TileStitcher.Install(data, set);
        return data;
    }

    /// <summary>
    /// Rebuilds the tiles of <paramref name="data"/> whose sources changed, on the calling thread,
    /// and installs them; queries see the new tiles at once.
    /// </summary>
    /// <returns>The number of tiles rebuilt.</returns>
    /// <exception cref="ArgumentException">As for <see cref="BuildNavMeshData"/>.</exception>
    public static int UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        var set = TileSet.Compute(settings, sources, localBounds, data.Position, data.Rotation, PreviousTiles.Of(data));
        data.UpdateInstalled = ++data.UpdatesAsked;
        Install(data, set, settings, localBounds);
        return set.Rebuilt;
    }

    /// <summary>
    /// Starts updating <paramref name="data"/> on a worker thread: the sources are copied now, the
    /// changed tiles are built off the main thread and installed on it in a later frame, when the
    /// operation completes. The frame loop never waits for it. Yield or await the operation to
    /// resume after installation. When a later update of the same data (this form or the direct
    /// one) is installed first, this one's tiles are dropped and the operation completes as
    /// <see cref="NavMeshBuildOperation.Superseded"/>; when a new player starts meanwhile, nothing
    /// is installed and the operation does not complete.
    /// </summary>
    /// <exception cref="ArgumentException">As for <see cref="BuildNavMeshData"/>, thrown at once.</exception>
    public static NavMeshBuildOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings,
        IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Require(settings, localBounds);
        var copy = sources.ToArray();
        var previous = PreviousTiles.Of(data);
        var startedFrom = data.Tiles;
        var operation = new NavMeshBuildOperation(data);
        int request = ++data.UpdatesAsked;
        var player = Player.Current;
        var results = MainThread.StartResults("navigation");
        operation.Work = Task.Run(() =>
        {
            try
            {
                var set = TileSet.Compute(settings, copy, localBounds, data.Position, data.Rotation, previous);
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
                    Install(data, set, settings, localBounds, joinAll: data.Tiles != startedFrom);
                    operation.Finish(set.Rebuilt, null);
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

    private static void Install(NavMeshData data, TileSet set, NavMeshBuildSettings settings, Bounds bounds, bool joinAll = false)
    {
        data.Settings = settings;
        data.SourceBounds = bounds;
        TileStitcher.Install(data, set, joinAll);
        NavMesh.OnDataChanged(data);
        data.RaiseChanged(set.Rebuilt);
    }

    private static void Require(in NavMeshBuildSettings settings, Bounds bounds)
    {
        if (settings.Validate() is { } problem) throw new ArgumentException($"Navigation mesh build: {problem}", nameof(settings));
        var size = bounds.Size;
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z + bounds.Center.X + bounds.Center.Y + bounds.Center.Z))
            throw new ArgumentException($"Navigation mesh build: the box {bounds} must have a positive, finite size on every axis", nameof(bounds));
    }
}
