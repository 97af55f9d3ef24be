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
        var components = SceneObject.Components;
        // Rescanned only when the object's components change, so objects without listeners cost a count compare.
        if (components.Count != _willRenderScanCount)
        {
            _willRenderScanCount = components.Count;
            _willRender = components.OfType<IWillRenderObject>().ToArray();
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

/// <summary>
/// A textured quad in world space: the corners of the source's bottom-left, bottom-right, top-right
/// and top-left. Without a texture the quad is filled with its colour.
/// </summary>
internal struct WorldQuad
{
    public Texture2D? Texture;
    public Rect Source;
    public Vector3 C0, C1, C2, C3;
    public Color Color;
}

/// <summary>
/// The enabled renderers and cameras of the running player. Renderers are kept in no particular
/// order (the render list sorts them); cameras in the order they were enabled.
/// </summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> RendererList = new();
    private static readonly List<Camera> CameraList = new();

    /// <summary>Forgets the previous player's renderers and cameras and registers the frame's immediate draws and target cameras.</summary>
    internal static void ResetForPlayer(Player player)
    {
        foreach (var r in RendererList) r.RegistryIndex = -1;
        RendererList.Clear();
        CameraList.Clear();
        Camera.ResetNotifications();
        RenderTexture.Active = null;
        CameraRendering.Reset();
        player.AddPhaseHandler(FramePhase.Input, Graphics.DropImmediateDraws);
        player.AddPhaseHandler(FramePhase.Render, CameraRendering.RenderTargetCameras);
    }

    internal static List<Renderer> Renderers => RendererList;
    internal static List<Camera> Cameras => CameraList;

    internal static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = RendererList.Count;
        RendererList.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= RendererList.Count || RendererList[i] != r) return;
        var last = RendererList[^1];
        RendererList[i] = last;
        last.RegistryIndex = i;
        RendererList.RemoveAt(RendererList.Count - 1);
        r.RegistryIndex = -1;
    }

    internal static void Add(Camera c)
    {
        if (!CameraList.Contains(c)) CameraList.Add(c);
    }

    internal static void Remove(Camera c) => CameraList.Remove(c);
}
