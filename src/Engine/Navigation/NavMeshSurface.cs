using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// Builds a navigation mesh from colliders and keeps it added to the navigation system while the
/// component is enabled. The mesh's frame is the surface object's position and rotation.
/// </summary>
/// <remarks>
/// Trigger volumes, inactive objects and character controllers never become geometry. With
/// <see cref="CollectObjects.Volume"/> the build is limited to the box of <see cref="Center"/> and
/// <see cref="Size"/> in the object's frame; otherwise to the box around the collected colliders.
/// </remarks>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>The id of the build settings (see <see cref="NavMesh.GetSettingsByID"/>).</summary>
    public int SettingsId;

    /// <summary>Which colliders become geometry.</summary>
    public CollectObjects CollectObjects = CollectObjects.All;

    /// <summary>Size of the build box in the object's frame, used with <see cref="CollectObjects.Volume"/>.</summary>
    public Vector3 Size = new(10, 10, 10);

    /// <summary>Centre of the build box in the object's frame.</summary>
    public Vector3 Center = new(0, 2, 0);

    /// <summary>Layers whose colliders become geometry.</summary>
    public int LayerMask = Layers.AllLayers;

    /// <summary>The area given to geometry no markup overrides.</summary>
    public int DefaultArea = NavMeshArea.Walkable;

    /// <summary>Per-subtree overrides (ignore, area) for collection.</summary>
    public List<NavMeshBuildMarkup> Markups = new();

    private NavMeshDataInstance _instance;

    /// <summary>The built mesh, or null before the first build.</summary>
    public NavMeshData? NavMeshData { get; set; }

    /// <summary>The handle of the mesh as added to the navigation system.</summary>
    public NavMeshDataInstance Instance => _instance;

    /// <summary>The settings of <see cref="SettingsId"/> (id -1 when unknown).</summary>
    public NavMeshBuildSettings GetBuildSettings() => NavMesh.GetSettingsByID(SettingsId);

    /// <summary>Collects the sources, builds the mesh now on the main thread and adds it in place of the previous one.</summary>
    /// <exception cref="ArgumentException">The settings id is unknown or the box has no size.</exception>
    public void BuildNavMesh()
    {
        var sources = CollectSources();
        var bounds = BuildBounds(sources);
        NavMeshData = NavMeshBuilder.BuildNavMeshData(GetBuildSettings(), sources, bounds, Transform.Position, Transform.Rotation);
        AddData();
    }

    /// <summary>Updates <paramref name="data"/> from the colliders now, on a worker; see <see cref="NavMeshBuilder.UpdateNavMeshDataAsync(NavMeshData, NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Mathematics.Bounds)"/>.</summary>
    public NavMeshBuildOperation UpdateNavMesh(NavMeshData data)
    {
        var sources = CollectSources();
        return NavMeshBuilder.UpdateNavMeshDataAsync(data, GetBuildSettings(), sources, BuildBounds(sources));
    }

    /// <summary>Adds <see cref="NavMeshData"/> to the navigation system, replacing this surface's previous instance.</summary>
    public void AddData()
    {
        RemoveData();
        if (NavMeshData != null && IsActiveAndEnabled) _instance = NavMesh.AddNavMeshData(NavMeshData, this);
    }

    /// <summary>Removes this surface's instance from the navigation system.</summary>
    public void RemoveData()
    {
        _instance.Remove();
        _instance = default;
    }

    /// <inheritdoc />
    protected override void OnEnabled() => AddData();

    /// <inheritdoc />
    protected override void OnDisabled() => RemoveData();

    private List<NavMeshBuildSource> CollectSources()
    {
        var sources = new List<NavMeshBuildSource>();
        if (CollectObjects == CollectObjects.Volume) NavMeshBuilder.CollectSources(WorldBox(), LayerMask, DefaultArea, Markups, sources);
        else NavMeshBuilder.CollectSources(CollectObjects == CollectObjects.Children ? Transform : null, LayerMask, DefaultArea, Markups, sources);
        sources.RemoveAll(s => s.IsTrigger || !s.IsActive);
        return sources;
    }

    private Bounds WorldBox()
    {
        var box = new Bounds(Transform.TransformPoint(Center), Vector3.Zero);
        var half = Size * 0.5f;
        for (int i = 0; i < 8; i++)
            box.Encapsulate(Transform.TransformPoint(Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z)));
        return box;
    }

    private Bounds BuildBounds(List<NavMeshBuildSource> sources)
    {
        if (CollectObjects == CollectObjects.Volume) return new Bounds(Center, Vector3.Abs(Size));
        var toLocal = Quaternion.Conjugate(Transform.Rotation);
        var origin = Transform.Position;
        Bounds? box = null;
        foreach (var source in sources)
        {
            var b = source.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var local = Vector3.Transform(corner - origin, toLocal);
                if (box is { } current)
                {
                    current.Encapsulate(local);
                    box = current;
                }
                else box = new Bounds(local, Vector3.Zero);
            }
        }
        if (box is not { } found) return new Bounds(Center, Vector3.Abs(Size));
        // Room above the highest top for the agent to stand.
        var settings = GetBuildSettings();
        found.SetMinMax(found.Min - new Vector3(0.01f), found.Max + new Vector3(0.01f, settings.AgentHeight + 0.01f, 0.01f));
        return found;
    }
}
