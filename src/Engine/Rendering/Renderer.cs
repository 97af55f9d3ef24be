using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Something the cameras draw: it has a sorting layer, a sorting order within the layer and a
/// box in world space, and it is drawn by the cameras whose culling mask holds its object's layer.
/// </summary>
/// <remarks>
/// A renderer is drawn only while it is enabled on an object active in a live scene. Subclasses
/// that override <see cref="OnEnabled"/> or <see cref="OnDisabled"/> must call the base hook,
/// which enters and leaves the set of renderers the render list reads.
/// </remarks>
public abstract class Renderer : Behaviour
{
    [Stored] private int _sortingLayerId;
    [Stored] private int _sortingOrder;
    [Stored] private Material? _sharedMaterial;
    private Material? _ownMaterial;
    internal int RegistryIndex = -1;
    private IWillRenderObject[] _willRender = [];
    private int _willRenderScanCount = -1;

    /// <summary>The material the renderer shares with others (null: the default sprite material); setting it drops the renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _ownMaterial ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>
    /// The renderer's own material: made on first use as a copy of the shared one (or of the
    /// default sprite material), so changing it affects this renderer only. It is run-time state,
    /// not stored with the scene.
    /// </summary>
    public Material Material => _ownMaterial ??= _sharedMaterial is { IsDestroyed: false } shared ? new Material(shared) : new Material();

    /// <summary>Id of the sorting layer (see <see cref="Rendering.SortingLayer"/>); 0 is "Default".</summary>
    /// <exception cref="ArgumentException">No layer has this id.</exception>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set
        {
            if (!SortingLayer.IsValid(value)) throw new ArgumentException($"{this}: no sorting layer has id {value}", nameof(value));
            _sortingLayerId = value;
        }
    }

    /// <summary>Name of the sorting layer.</summary>
    /// <exception cref="ArgumentException">No layer has this name.</exception>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(_sortingLayerId);
        set
        {
            int id = SortingLayer.NameToId(value);
            if (id < 0) throw new ArgumentException($"{this}: no sorting layer is called '{value}'", nameof(value));
            _sortingLayerId = id;
        }
    }

    /// <summary>Order within the sorting layer; higher orders are drawn later, over lower ones.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The object's layer (0 to 31), which cameras test against their culling mask.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The axis-aligned box the renderer covers in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The textured quad this renderer draws, in world space; false when it draws nothing
    /// (for instance a sprite renderer without a sprite).
    /// </summary>
    internal abstract bool TryGetWorldQuad(out WorldQuad quad);

    /// <summary>Tells the <see cref="IWillRenderObject"/> components of the object that <paramref name="camera"/> is about to draw this renderer.</summary>
    internal void NotifyWillRender(Camera camera)
    {
        var components = SceneObject.ComponentSpan;
        // Rescanned only when the object's components change, so objects without listeners cost a count compare.
        if (components.Length != _willRenderScanCount)
        {
            _willRenderScanCount = components.Length;
            var found = new List<IWillRenderObject>();
            foreach (var c in components)
                if (c is IWillRenderObject listener) found.Add(listener);
            _willRender = found.ToArray();
        }
        foreach (var listener in _willRender)
        {
            if (listener is Component { IsActiveAndEnabled: true } and not EngineObject { IsDestroyed: true })
            {
                try { listener.OnWillRenderObject(camera); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>Joins the renderers the cameras draw; an override must call it.</summary>
    protected override void OnEnabled() => RendererRegistry.Add(this);

    /// <summary>Leaves the renderers the cameras draw; an override must call it.</summary>
    protected override void OnDisabled() => RendererRegistry.Remove(this);
}
