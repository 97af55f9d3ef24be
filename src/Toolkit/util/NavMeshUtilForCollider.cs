using System.Collections;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// Builds the scene's navigation mesh from the physics colliders inside a box, caches the
/// collected sources until told they are stale, merges in sources the game supplies, and
/// refreshes the mesh asynchronously on request or at an interval.
/// </summary>
/// <remarks>
/// The first mesh is built synchronously; afterwards it is only updated asynchronously, one
/// update at a time. Requests that arrive while an update runs start nothing then, but mark the
/// mesh stale: one more update (for the latest of them) runs when the current one ends, so the
/// mesh never misses the last edit.
/// </remarks>
public class NavMeshUtilForCollider : Singleton<NavMeshUtilForCollider>
{
    /// <summary>Centre of the build box when no other centre is given.</summary>
    public Transform? staticCenterTransform;
    /// <summary>Centre of the build box when there is no centre object either.</summary>
    public Vector3 vCentor;
    /// <summary>Edge lengths of the build box in world units, centred on the build centre; colliders outside it are not collected.</summary>
    public Vector3 vSize = new(10, 10, 10);
    /// <summary>Layers whose colliders become mesh geometry.</summary>
    public int targetLayerMask = -1;
    /// <summary>Identifier of the build settings.</summary>
    public int iSettingID;
    /// <summary>Stored with the scene; not used by the building.</summary>
    public int defaultLayer;
    /// <summary>The built mesh; null until the first build, then updated in place by later updates.</summary>
    [NotStored] public NavMeshData? navData;
    /// <summary>The mesh as added to the navigation system.</summary>
    [NotStored] public NavMeshDataInstance dataInstance;
    /// <summary>Per-object overrides handed to source collection.</summary>
    public List<NavMeshBuildMarkup> buildMarkups = new();
    /// <summary>Cached sources collected from colliders.</summary>
    [NotStored] public List<NavMeshBuildSource> baseBuildSources = new();
    /// <summary>Supplier of extra sources.</summary>
    [NotStored] public NavMeshBuildSources? ExternSources;
    /// <summary>The cached sources are stale.</summary>
    [NotStored] public bool bBaseBuildSourcesCorrupted = true;
    /// <summary>The extra sources changed.</summary>
    [NotStored] public bool bExternBuildSourcesCorrupted = true;
    /// <summary>The asynchronous update in progress, or null.</summary>
    [NotStored] public Routine? routine;
    /// <summary>A request arrived while an update ran: one more update runs when it ends.</summary>
    [NotStored] public bool bUpdateRequestedMeanwhile;
    // The object that made the latest of those requests.
    private Transform? _requestedMeanwhileBy;
    // The unknown settings id already reported, if any.
    private int? _reportedSettingsId;
    // The sources of the last build or update under handles by their component (in order for a
    // component that gives several, sources without one under a shared key), so an update hands
    // the builder only the sources that changed, whatever order the colliders are collected in.
    private readonly NavMeshSourceSet _sourceSet = new();
    private readonly Dictionary<object, List<int>> _handles = new();
    private static readonly object NoComponent = new();
    /// <summary>Build synchronously in <c>Start</c>; off, nothing is built until a caller asks.</summary>
    public bool bAutoBuildOnStart = true;
    /// <summary>Refresh at every interval on its own.</summary>
    public bool bAutoGlobalUpdateNavMesh;
    /// <summary>Seconds of game time between automatic refreshes; one refresh is started at most per interval.</summary>
    [Stored] protected float fRefreshInterval = 0.25f;
    /// <summary>Time of the last automatic refresh.</summary>
    protected float fLastRefreshTime;

    /// <summary>Whether an asynchronous update is running.</summary>
    public bool IsUpdating => routine is { IsDone: false };

    /// <summary>
    /// The entry point for callers: does nothing without an instance in the scene; otherwise marks
    /// the extra sources changed when <paramref name="ExternSourceUpdate"/> and builds or updates.
    /// </summary>
    public static void TryToBuildORUpdate(bool ExternSourceUpdate = false, Transform? exceptionalExtern = null)
    {
        var util = instance;
        if (util == null) return;
        if (ExternSourceUpdate) util.bExternBuildSourcesCorrupted = true;
        util.BuildORUpdate(exceptionalExtern);
    }

    /// <summary>Collects the sources, builds the mesh synchronously and adds it in place of the previous one.</summary>
    public void ReBuildAll(Transform? exceptionalExtern = null)
    {
        navData = NavMeshBuilder.BuildNavMeshData(GetSettings(), SourceSetOf(GetBuildSources(exceptionalExtern)), GetBounds(exceptionalExtern), Vector3.Zero, Quaternion.Identity);
        AddNavMeshData();
    }

    /// <summary>
    /// As <see cref="ReBuildAll"/>, but the mesh is computed on a worker thread from the sources
    /// collected now and installed on the main thread in a later frame (<see cref="IsUpdating"/>
    /// until then), so a large first build does not hold up the frame. A failed build is logged
    /// and leaves the mesh as it was.
    /// </summary>
    public void ReBuildAllAsync(Transform? exceptionalExtern = null) => routine = StartRoutine(ReBuildAllRoutine(exceptionalExtern));

    /// <summary>Starts the asynchronous update routine and keeps its handle in <see cref="routine"/>.</summary>
    public void UpdateNavmeshData(Transform? exceptionalExtern = null) => routine = StartRoutine(UpdateNavmeshDataAsync(exceptionalExtern));

    /// <summary>Marks the cached collider sources stale, so the next build collects them again.</summary>
    public void CorruptBaseSources() => bBaseBuildSourcesCorrupted = true;

    /// <summary>Builds mesh data from <paramref name="buildSource"/> within the box of <see cref="GetBounds"/>, at the origin with no rotation.</summary>
    public NavMeshData BuildNavMeshData(List<NavMeshBuildSource> buildSource, Transform? newOriginTransform) =>
        NavMeshBuilder.BuildNavMeshData(GetSettings(), buildSource, GetBounds(newOriginTransform), Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds mesh data from <paramref name="buildSource"/> within a cube of side <paramref name="fSightRange"/> centred at <paramref name="position"/>.</summary>
    public NavMeshData BuildNavMeshData(List<NavMeshBuildSource> buildSource, Vector3 position, float fSightRange) =>
        NavMeshBuilder.BuildNavMeshData(GetSettings(), buildSource, new Bounds(position, new Vector3(fSightRange)), Vector3.Zero, Quaternion.Identity);

    /// <summary>Adds <see cref="navData"/> (when built) in place of the previous instance.</summary>
    public void AddNavMeshData()
    {
        if (navData == null) return;
        if (dataInstance.Valid) dataInstance.Remove();
        dataInstance = NavMesh.AddNavMeshData(navData, this);
    }

    /// <summary>Adds <paramref name="newData"/> to the navigation system and returns its handle.</summary>
    public NavMeshDataInstance AddNavMeshData(NavMeshData newData) => NavMesh.AddNavMeshData(newData, this);

    /// <summary>Removes the mesh instance when its handle is valid.</summary>
    public void RemoveInstanceData()
    {
        if (dataInstance.Valid) dataInstance.Remove();
    }

    private void BuildORUpdate(Transform? exceptionalExtern = null)
    {
        // An unknown settings id builds nothing; it is reported once, not on every request
        // (characters ask before each plan), and building starts once the id is registered.
        if (!NavMesh.TryGetSettingsByID(iSettingID, out _))
        {
            if (_reportedSettingsId != iSettingID)
                Log.Error($"NavMeshUtilForCollider on '{SceneObject.Name}': build settings id {iSettingID} is not registered; no navigation mesh is built until it is");
            _reportedSettingsId = iSettingID;
            return;
        }
        _reportedSettingsId = null;
        if (navData == null) ReBuildAll(exceptionalExtern);
        else if (!IsUpdating) UpdateNavmeshData(exceptionalExtern);
        else
        {
            bUpdateRequestedMeanwhile = true;
            _requestedMeanwhileBy = exceptionalExtern;
        }
    }

    private List<NavMeshBuildSource> GetBuildSources(Transform? exceptionalExtern = null)
    {
        var result = new List<NavMeshBuildSource>();
        if (bBaseBuildSourcesCorrupted)
        {
            NavMeshBuilder.CollectSources(GetBounds(exceptionalExtern), targetLayerMask, 0, buildMarkups, baseBuildSources);
            baseBuildSources.RemoveAll(s => (targetLayerMask & (1 << s.Layer)) == 0 || s.IsTrigger || !s.IsActive);
            bBaseBuildSourcesCorrupted = false;
        }
        result.AddRange(baseBuildSources);
        if (ExternSources != null && (exceptionalExtern != null || bExternBuildSourcesCorrupted))
        {
            var extra = ExternSources() ?? new List<NavMeshBuildSource>();
            if (exceptionalExtern != null)
                extra = extra.Where(s => s.Component is { IsDestroyed: false } c && c.Transform != exceptionalExtern && !c.Transform.IsChildOf(exceptionalExtern)).ToList();
            result.AddRange(extra);
            bExternBuildSourcesCorrupted = false;
        }
        return result;
    }

    /// <summary>The helper's source set made to hold <paramref name="sources"/>, changing only the entries that differ.</summary>
    private NavMeshSourceSet SourceSetOf(List<NavMeshBuildSource> sources)
    {
        var used = new Dictionary<object, int>();
        foreach (var source in sources)
        {
            object key = (object?)source.Component ?? NoComponent;
            int k = used.GetValueOrDefault(key);
            used[key] = k + 1;
            if (!_handles.TryGetValue(key, out var handles)) _handles[key] = handles = new List<int>();
            if (k < handles.Count) _sourceSet.Replace(handles[k], source);
            else handles.Add(_sourceSet.Add(source));
        }
        foreach (var (key, handles) in _handles)
        {
            int keep = used.GetValueOrDefault(key);
            for (int i = handles.Count - 1; i >= keep; i--) _sourceSet.Remove(handles[i]);
            if (keep < handles.Count) handles.RemoveRange(keep, handles.Count - keep);
        }
        foreach (var key in _handles.Where(h => h.Value.Count == 0).Select(h => h.Key).ToList()) _handles.Remove(key);
        return _sourceSet;
    }

    private NavMeshBuildSettings GetSettings() => NavMesh.GetSettingsByID(iSettingID);

    private Bounds GetBounds(Transform? newOriginTransform = null)
    {
        var centre = newOriginTransform != null ? newOriginTransform.Position
            : staticCenterTransform != null ? staticCenterTransform.Position
            : vCentor;
        return new Bounds(centre, vSize);
    }

    private IEnumerator ReBuildAllRoutine(Transform? exceptionalExtern)
    {
        var settings = GetSettings();
        var sources = GetBuildSources(exceptionalExtern);
        var bounds = GetBounds(exceptionalExtern);
        string owner = SceneObject.Name;
        // Named like the builder's own results, so a recording installs the mesh in the same frame on replay.
        var results = MainThread.StartResults("navigation");
        NavMeshData? built = null;
        bool done = false;
        _ = Task.Run(() =>
        {
            NavMeshData? data = null;
            try
            {
                data = NavMeshBuilder.BuildNavMeshData(settings, sources, bounds, Vector3.Zero, Quaternion.Identity);
            }
            catch (Exception e)
            {
                Log.Error($"NavMeshUtilForCollider on '{owner}': the navigation mesh could not be built: {e.Message}");
            }
            results.Post(() =>
            {
                built = data;
                done = true;
            });
        });
        yield return new WaitUntil(() => done);
        routine = null;
        if (built == null) yield break;
        navData = built;
        AddNavMeshData();
    }

    private IEnumerator UpdateNavmeshDataAsync(Transform? exceptionalExtern = null)
    {
        var operation = NavMeshBuilder.UpdateNavMeshDataAsync(navData!, GetSettings(), SourceSetOf(GetBuildSources(exceptionalExtern)), GetBounds(exceptionalExtern));
        yield return operation;
        routine = null;
        // The builder has logged a failure; the mesh as it was stays in use.
        if (operation.Error == null)
        {
            AddNavMeshData();
            Log.Debug("Navmesh update complete");
        }
        if (!bUpdateRequestedMeanwhile) yield break;
        bUpdateRequestedMeanwhile = false;
        var by = _requestedMeanwhileBy;
        _requestedMeanwhileBy = null;
        UpdateNavmeshData(by is { SceneObject.IsDestroyed: false } ? by : null);
    }

    private void StopUpdateNavmeshDataRoutine()
    {
        StopRoutine(routine);
        routine = null;
        bUpdateRequestedMeanwhile = false;
        _requestedMeanwhileBy = null;
    }

    /// <summary>Sets <see cref="fLastRefreshTime"/> to now.</summary>
    protected void UpdateLastRefreshTime() => fLastRefreshTime = Time.TimeSinceStart;

    /// <summary>Whether the refresh interval has passed since the last refresh.</summary>
    protected bool isTimeToUpdate() => Time.TimeSinceStart >= fLastRefreshTime + fRefreshInterval;

    /// <inheritdoc />
    protected override void Start()
    {
        bBaseBuildSourcesCorrupted = true;
        if (bAutoBuildOnStart) TryToBuildORUpdate(false, null);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!bAutoGlobalUpdateNavMesh || !isTimeToUpdate()) return;
        TryToBuildORUpdate(true, null);
        UpdateLastRefreshTime();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        StopUpdateNavmeshDataRoutine();
        RemoveInstanceData();
    }
}
