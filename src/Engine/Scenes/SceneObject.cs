using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// New objects join the active scene at the root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // The components in the order they were added, the transform first: an array and a count
    // rather than a list, so an object is one allocation less (a large scene has many objects).
    private Component[] _components = new Component[4];
    private int _componentCount;
    private ComponentsView? _componentsView;
    private string _name;
    private int _layer;
    internal bool ActiveSelfFlag = true;
    /// <summary>Active in the hierarchy of a live scene: the state the hooks follow.</summary>
    internal bool IsAwake;
    internal Scene SceneRef;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, SceneManager.ActiveSceneForNewObjects) { }

    /// <summary>Creates an active object at the root of <paramref name="scene"/>.</summary>
    public SceneObject(string name, Scene scene)
    {
        _name = name;
        SceneRef = scene;
        Transform = new Transform();
        Transform.Attach(this);
        _components[_componentCount++] = Transform;
        ComponentRegistry.Add(Transform);
        scene.AddRoot(this);
        IsAwake = scene.IsLive;
    }

    /// <summary>Creates an object that belongs to no loaded scene: a stored template.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, Scene.Templates);

    /// <summary>The object's transform; every object has exactly one, for its whole life.</summary>
    public Transform Transform { get; }

    /// <summary>The object's name, used by searches and paths; never null.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A label for searches by tag (<see cref="FindWithTag"/>); "Untagged" for a new object.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Whether <see cref="Tag"/> is exactly <paramref name="tag"/> (ordinal, case-sensitive).</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Editor and save flags; the run time keeps them and scene files store them, nothing else reads them.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => ActiveSelfFlag;

    /// <summary>Whether this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.ActiveSelfFlag) return false;
            return true;
        }
    }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene => SceneRef;

    /// <summary>Sets the active flag; hooks of the subtree run at once.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelfFlag == value || IsDestroyed) return;
        ActiveSelfFlag = value;
        Lifecycle.RefreshSubtree(this);
    }

    /// <summary>The components in the order they were added, the transform first; a live view.</summary>
    public IReadOnlyList<Component> Components => _componentsView ??= new ComponentsView(this);

    /// <summary>The components as they are now, the transform first; a hook may change them while it is walked, so walks that call hooks copy it.</summary>
    internal ReadOnlySpan<Component> ComponentSpan => new(_components, 0, _componentCount);

    private sealed class ComponentsView(SceneObject owner) : IReadOnlyList<Component>
    {
        public int Count => owner._componentCount;

        public Component this[int index] => (uint)index < (uint)owner._componentCount
            ? owner._components[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"the object has {owner._componentCount} components");

        public IEnumerator<Component> GetEnumerator()
        {
            for (int i = 0; i < owner._componentCount; i++) yield return owner._components[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>; its creation and enable hooks run at
    /// once when the object is awake. Components it requires (<see cref="RequireComponentAttribute"/>)
    /// that the object lacks are added before it.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>, which must have a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        foreach (var required in ComponentType.Of(component.GetType()).Required)
        {
            if (GetComponent(required) == null) AddComponent(required);
        }
        Attach(component);
        if (IsAwake) Lifecycle.Awaken(component);
        return component;
    }

    /// <summary>Adds an already constructed component without running hooks; used while building objects of a scene that is not live yet.</summary>
    internal void AddComponentQuiet(Component component) => Attach(component);

    private void Attach(Component component)
    {
        component.Attach(this);
        if (_componentCount == _components.Length) Array.Resize(ref _components, _componentCount * 2);
        _components[_componentCount++] = component;
        ComponentRegistry.Add(component);
    }

    internal void RemoveComponent(Component component)
    {
        int at = Array.IndexOf(_components, component, 0, _componentCount);
        if (at >= 0)
        {
            _componentCount--;
            Array.Copy(_components, at + 1, _components, at, _componentCount - at);
            _components[_componentCount] = null!;
        }
        ComponentRegistry.Remove(component);
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (interfaces allowed), in component order; null when there is none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentSpan)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component that is an instance of <paramref name="type"/>, in component order; null when there is none.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentSpan)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in component order; empty when there is none.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> to <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentSpan)
            if (c is T t) results.Add(t);
    }

    /// <summary><see cref="GetComponent{T}()"/> as a test: true and the component, or false and null.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>The first component on this object or a descendant, depth first, skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var found = obj.GetComponent<T>();
        if (found != null) return found;
        foreach (var child in obj.Transform.ChildSpan)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelfFlag) continue;
            found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component on this object and its descendants, in depth-first pre-order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <inheritdoc cref="GetComponentsInChildren{T}(bool)"/>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(this, results, includeInactive);
    }

    private static void Collect<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        obj.GetComponents(results);
        foreach (var child in obj.Transform.ChildSpan)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelfFlag) continue;
            Collect(child.SceneObject, results, includeInactive);
        }
    }

    /// <summary>The first component on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its ancestors, nearest first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            t.SceneObject.GetComponents(list);
        }
        return list.ToArray();
    }

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Lifecycle.DestroyAtEndOfFrame(obj);

    /// <summary>Destroys an object or component now, running its disable and destroy hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object (or the root of the given object) alive when scenes are replaced.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => SceneManager.KeepAlive(obj);

    /// <summary>
    /// Clones <paramref name="original"/> with its subtree. References inside the subtree point to
    /// the clones; references outside stay. The clone goes under <paramref name="parent"/>, or to the
    /// root of the active scene, keeping the original's local placement.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Cloning.Clone(original, parent);

    /// <summary>
    /// Clones <paramref name="original"/> as <see cref="Instantiate(SceneObject, Transform?)"/> does
    /// and places the clone at world <paramref name="position"/> with world <paramref name="rotation"/>
    /// (under <paramref name="parent"/> when given, else at the root of the active scene).
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloning.Clone(original, parent);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        return clone;
    }

    /// <summary>Clones the object of <paramref name="original"/> and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Cloning.Clone(original.SceneObject, parent, out var map);
        return (T)map.Map(original)!;
    }

    /// <summary>The first active object with this name, or the object at this path ("Canvas/ui_layer"), in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath) => ObjectFinder.Find(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, but inactive objects are found too.</summary>
    public static SceneObject? FindIncludingInactive(string nameOrPath) => ObjectFinder.Find(nameOrPath, includeInactive: true);

    /// <summary>The first active object of the loaded scenes whose tag is <paramref name="tag"/>; null when none.</summary>
    public static SceneObject? FindWithTag(string tag) => ObjectFinder.FindAllWithTag(tag).FirstOrDefault();

    /// <summary>Every active object of the loaded scenes whose tag is <paramref name="tag"/>; empty when none.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) => ObjectFinder.FindAllWithTag(tag).ToArray();

    /// <summary>
    /// A component of type <typeparamref name="T"/> (the earliest created) on an object active in
    /// the hierarchy of a loaded scene, or on any object of one with <paramref name="includeInactive"/>;
    /// null when there is none. The cost follows the number of components of matching types, not the size of the scenes.
    /// </summary>
    public static T? FindAnyObjectOfType<T>(bool includeInactive = false) where T : class => ComponentRegistry.FindFirst<T>(includeInactive);

    /// <summary>Every component <see cref="FindAnyObjectOfType{T}"/> could return, in creation order; empty when there is none.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        ComponentRegistry.FindAll(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, appending to <paramref name="results"/> instead of allocating an array.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class => ComponentRegistry.FindAll(results, includeInactive);

    /// <inheritdoc />
    public override string ToString() => Name;
}
