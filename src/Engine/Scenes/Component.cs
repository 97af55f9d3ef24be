using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// A part of a scene object. The engine calls its hooks; the order within a frame is documented
/// on <see cref="Player"/>.
/// </summary>
/// <remarks>
/// Hooks run only while the object is in a live scene (a loaded and activated scene) and active in
/// the hierarchy. <see cref="OnCreated"/> runs once, when the object is first active;
/// <see cref="Start"/> runs once, at the start of the first frame after the component was enabled;
/// <see cref="OnDestroyed"/> runs only for components whose <see cref="OnCreated"/> ran.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;
    /// <summary>The name of the object this component is on; setting it renames the object.</summary>
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    /// <summary>The tag of the object this component is on; setting it retags the object.</summary>
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    internal bool Created;
    internal bool Started;
    /// <summary>Between an OnEnabled and the matching OnDisabled.</summary>
    internal bool EnabledState;
    internal bool StartQueued;
    /// <summary>Place in each per-frame hook list, or -1; kept inline so a component costs no extra allocation.</summary>
    internal HookSlotArray HookSlots = HookSlotArray.None;
    /// <summary>Place in the registry's bucket of this type, or -1.</summary>
    internal int RegistrySlot = -1;

    /// <summary>Whether the component counts as enabled; always true for components without an enabled flag.</summary>
    public virtual bool IsEnabledSelf => true;

    /// <summary>Enabled, on an object active in the hierarchy of a live scene.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    /// <summary><see cref="SceneObject.GetComponent{T}()"/> of this component's object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// <summary><see cref="SceneObject.GetComponents{T}()"/> of this component's object.</summary>
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    /// <summary><see cref="SceneObject.GetComponentInChildren{T}(bool)"/> of this component's object.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    /// <summary><see cref="SceneObject.GetComponentsInChildren{T}(bool)"/> of this component's object.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary><see cref="SceneObject.GetComponentInParent{T}(bool)"/> of this component's object.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    /// <summary><see cref="SceneObject.GetComponentsInParent{T}(bool)"/> of this component's object.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    /// <summary><see cref="SceneObject.TryGetComponent{T}(out T)"/> of this component's object.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Once, when the component exists on an active object for the first time.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Runs when the component becomes enabled on an object active in a live scene (after <c>OnCreated</c> the first time).</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Runs when the component stops being enabled and active: disabled, its object deactivated, or destroyed.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Once, at the start of the first frame in which the component is enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Runs once per frame for an enabled behaviour on an active object, after the routines and before <see cref="LateUpdate"/>.</summary>
    protected virtual void Update() { }
    /// <summary>Runs once per frame after every <see cref="Update"/>.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Runs once when the component or its object is destroyed, if it had been created (after <see cref="OnDisabled"/> when it was enabled).</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>This object or an ancestor got a new parent.</summary>
    protected virtual void OnParentChanged() { }
    /// <summary>A direct child was added to or removed from this object.</summary>
    protected virtual void OnChildrenChanged() { }
    /// <summary>Once a frame before rendering, while enabled.</summary>
    protected virtual void OnBeforeRender() { }
    /// <summary>Runs once, in the frame in which the player quits, for every enabled behaviour on an active object.</summary>
    protected virtual void OnApplicationQuit() { }

    // Entry points the engine uses to run the hooks.
    internal void RunOnCreated() => OnCreated();
    internal void RunOnEnabled() => OnEnabled();
    internal void RunOnDisabled() => OnDisabled();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDestroyed() => OnDestroyed();
    internal void RunOnParentChanged() => OnParentChanged();
    internal void RunOnChildrenChanged() => OnChildrenChanged();
    internal void RunOnBeforeRender() => OnBeforeRender();
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Copies state from <paramref name="source"/> into this fresh clone; the default copies the stored fields.</summary>
    protected virtual void CopyFrom(Component source, CloneMap map) => map.CopyStoredFields(source, this);

    internal void RunCopyFrom(Component source, CloneMap map) => CopyFrom(source, map);

    /// <inheritdoc />
    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
