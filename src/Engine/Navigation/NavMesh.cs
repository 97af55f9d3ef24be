using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// The navigation system: the mesh data added to it, the build settings by id, and the queries
/// over all added data (nearest point, path, surface ray).
/// </summary>
/// <remarks>
/// Everything here runs on the main thread. Each <see cref="Player"/> has its own navigation: no
/// data and the single default setting (id 0) when it is created.
/// </remarks>
public static partial class NavMesh
{
    /// <summary>The area mask that includes every area.</summary>
    public const int AllAreas = -1;

    internal sealed record Instance(int Id, NavMeshData Data, object? Owner);

    /// <summary>The current player's navigation: its data, settings, links, agents and the scratch state of its queries.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly List<Instance> Live = new();
        internal readonly Dictionary<int, NavMeshBuildSettings> Settings = new() { [0] = NavMeshBuildSettings.Default };
        internal readonly List<OffMeshLink> OffMeshLinks = new();
        internal readonly List<NavMeshAgent> Agents = new();
        internal readonly IntervalSearch Exact = new();
        internal readonly PathSearch Search = new();
        internal readonly PolyGraph Graph = new();
        internal readonly List<PolyRef> StartPolys = new(), GoalPolys = new();
        // The traversal cost of each area: a path through area n counts its length times AreaCosts[n].
        internal readonly float[] AreaCosts = Enumerable.Repeat(1f, NavMeshArea.Count).ToArray();
        internal int NextInstanceId;
        internal int Version;
        internal Action? Changed;
    }

    private static State S => Player.Module<State>();

    /// <summary>Increases whenever added data, its tiles or the off-mesh links change.</summary>
    public static int Version => S.Version;

    /// <summary>Raised on the main thread after data was added, removed or updated.</summary>
    public static event Action? Changed
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }

    /// <summary>The data added now, oldest first.</summary>
    public static IReadOnlyList<NavMeshData> AllData => S.Live.Select(i => i.Data).ToArray();

    internal static IReadOnlyList<Instance> Instances => S.Live;

    /// <summary>Adds <paramref name="data"/> so queries see it, and returns its handle. The same data may be added more than once.</summary>
    /// <param name="data">Built data, from a build or a surface.</param>
    /// <param name="owner">Any object to remember as the instance's owner (for example a surface component); may be null.</param>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var instance = new Instance(++S.NextInstanceId, data, owner);
        S.Live.Add(instance);
        MarkChanged();
        return new NavMeshDataInstance(instance.Id);
    }

    /// <summary>Removes the data of <paramref name="handle"/>; nothing happens when it is not valid.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance handle)
    {
        int index = S.Live.FindIndex(i => i.Id == handle.Id);
        if (index < 0) return;
        S.Live.RemoveAt(index);
        MarkChanged();
    }

    /// <summary>Removes every added data.</summary>
    public static void RemoveAllNavMeshData()
    {
        S.Live.Clear();
        MarkChanged();
    }

    internal static bool IsLive(int id) => S.Live.Exists(i => i.Id == id);

    internal static NavMeshData? DataOf(int id) => S.Live.Find(i => i.Id == id)?.Data;

    internal static void OnDataChanged(NavMeshData data)
    {
        if (S.Live.Exists(i => i.Data == data)) MarkChanged();
    }

    internal static void MarkChanged()
    {
        var s = S;
        s.Version++;
        s.Changed?.Invoke();
    }

    /// <summary>
    /// The settings registered under <paramref name="settingsId"/>; for an unknown id, settings
    /// whose <see cref="NavMeshBuildSettings.SettingsId"/> is -1, which every build refuses.
    /// </summary>
    public static NavMeshBuildSettings GetSettingsByID(int settingsId)
    {
        if (S.Settings.TryGetValue(settingsId, out var settings)) return settings;
        return NavMeshBuildSettings.Default with { SettingsId = -1, AskedForId = settingsId };
    }

    /// <summary>Whether settings are registered under <paramref name="settingsId"/>.</summary>
    public static bool TryGetSettingsByID(int settingsId, out NavMeshBuildSettings settings) => S.Settings.TryGetValue(settingsId, out settings);

    /// <summary>Registers a copy of the default settings under the next free id and returns it.</summary>
    public static NavMeshBuildSettings CreateSettings()
    {
        int id = S.Settings.Keys.Max() + 1;
        var settings = NavMeshBuildSettings.Default with { SettingsId = id };
        S.Settings[id] = settings;
        return settings;
    }

    /// <summary>Registers or replaces settings under their <see cref="NavMeshBuildSettings.SettingsId"/>.</summary>
    /// <exception cref="ArgumentException">The settings are not usable.</exception>
    public static void SetSettings(NavMeshBuildSettings settings)
    {
        if (settings.Validate() is { } problem) throw new ArgumentException($"Navigation settings {settings.SettingsId}: {problem}", nameof(settings));
        S.Settings[settings.SettingsId] = settings;
    }

    /// <summary>Unregisters the settings of <paramref name="settingsId"/>; the default (0) stays.</summary>
    public static void RemoveSettings(int settingsId)
    {
        if (settingsId != 0) S.Settings.Remove(settingsId);
    }

    /// <summary>
    /// Sets the traversal cost of <paramref name="areaIndex"/>: path search counts a stretch in that
    /// area as its length times the cost, so paths go round costly ground (sand, shallow water)
    /// when the way round is cheaper. Every area costs 1 until set; a new player resets them.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not 0 to 31, or the cost is not a finite number of at least 1.</exception>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        RequireArea(areaIndex);
        if (!(cost >= 1) || float.IsInfinity(cost))
            throw new ArgumentOutOfRangeException(nameof(cost), cost, $"the cost of area {areaIndex} must be a finite number of at least 1");
        S.AreaCosts[areaIndex] = cost;
    }

    /// <summary>The traversal cost of <paramref name="areaIndex"/> (1 unless set).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not 0 to 31.</exception>
    public static float GetAreaCost(int areaIndex)
    {
        RequireArea(areaIndex);
        return S.AreaCosts[areaIndex];
    }

    /// <summary>The current player's area costs, by area index.</summary>
    internal static float[] AreaCosts => S.AreaCosts;

    private static void RequireArea(int areaIndex)
    {
        if (areaIndex is < 0 or >= NavMeshArea.Count)
            throw new ArgumentOutOfRangeException(nameof(areaIndex), areaIndex, $"an area index is 0 to {NavMeshArea.Count - 1}");
    }

    /// <summary>Number of registered settings.</summary>
    public static int GetSettingsCount() => S.Settings.Count;
}
