using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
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

    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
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

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Once, when the component exists on an active object for the first time.</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Once, at the start of the first frame in which the component is enabled.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroyed() { }
    /// <summary>A trigger volume began to overlap a collider; either may be this object's.</summary>
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerLeft(Collider other) { }
    /// <summary>This object or an ancestor got a new parent.</summary>
    protected virtual void OnParentChanged() { }
    /// <summary>A direct child was added to or removed from this object.</summary>
    protected virtual void OnChildrenChanged() { }
    /// <summary>Once a frame before rendering, while enabled.</summary>
    protected virtual void OnBeforeRender() { }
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
    internal void RunOnTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void RunOnTriggerLeft(Collider other) => OnTriggerLeft(other);

    /// <summary>Copies state from <paramref name="source"/> into this fresh clone; the default copies the stored fields.</summary>
    protected virtual void CopyFrom(Component source, CloneMap map) => map.CopyStoredFields(source, this);

    internal void RunCopyFrom(Component source, CloneMap map) => CopyFrom(source, map);

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

/// <summary>A component with an enabled flag; its hooks run only while it is enabled.</summary>
public abstract class Behaviour : Component
{
    [Stored] private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && SceneObject.IsAwake) Lifecycle.RefreshEnabled(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    /// <summary>Starts a routine on this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops one routine started on this behaviour; null or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine) => Routines.Stop(this, routine);

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>
    /// Calls the parameterless operation <paramref name="methodName"/> of this behaviour after
    /// <paramref name="delaySeconds"/> seconds of game time. An unknown name logs an error.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds) => DelayedCalls.Schedule(this, methodName, delaySeconds);

    /// <summary>Cancels every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);
}
