using Kelvora.Engine.Navigation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

/// <summary>Rebuilds the navigation surface of its object in one call.</summary>
public class RuntimeBake : Behaviour
{
    /// <summary>The navigation surface of this object, found when the component is created.</summary>
    public NavMeshSurface? surface;

    /// <summary>Logs "RuntimeBake Bake" and rebuilds the surface now; without a surface only an error is logged.</summary>
    public void Bake()
    {
        Log.Debug("RuntimeBake Bake");
        if (surface == null)
        {
            Log.Error($"RuntimeBake on '{Name}' has no navigation surface to rebuild");
            return;
        }
        surface.BuildNavMesh();
    }

    /// <inheritdoc />
    protected override void OnCreated() => surface ??= GetComponent<NavMeshSurface>();
}
