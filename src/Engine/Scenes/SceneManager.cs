using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>How an activated scene joins the open ones.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every open scene; kept-alive objects stay.</summary>
    Single,
    /// <summary>Opens beside the open scenes.</summary>
    Additive,
}

/// <summary>
/// Opens, activates and closes scenes. Scenes built by code are registered by name; scene files
/// and content scenes are built into a pending scene and handed to <see cref="Activate"/>.
/// </summary>
public static class SceneManager
{
    /// <summary>The current player's scenes, registrations and scene events; a new player starts from nothing.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly List<Scene> LoadedList = new();
        internal readonly Dictionary<string, Func<string, Scene>> Builders = new(StringComparer.Ordinal);
        internal readonly Scene Templates = new("Templates", isTemplateStore: true);
        internal Scene? Active;
        internal Scene? KeepAlive;
        internal Action<Scene, LoadSceneMode>? SceneLoaded;
        internal Action<Scene>? SceneUnloaded;
    }

    private static State S => Player.Module<State>();
    private static List<Scene> LoadedList => S.LoadedList;
    private static Dictionary<string, Func<string, Scene>> Builders => S.Builders;

    /// <summary>Raised after a scene has been activated, with the scene and the mode.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    internal static Scene Templates => S.Templates;

    /// <summary>The scene new objects join; created on demand.</summary>
    public static Scene ActiveScene
    {
        get
        {
            var state = S;
            if (state.Active == null || !state.Active.IsLive) state.Active = LastLiveScene(state) ?? CreateScene("Untitled");
            return state.Active;
        }
    }

    // Apart from the getter, so that every new object's call does not allocate the lambda's closure.
    private static Scene? LastLiveScene(State state) => state.LoadedList.LastOrDefault(s => s.IsLive && s != state.KeepAlive);

    internal static Scene ActiveSceneForNewObjects => ActiveScene;

    /// <summary>The loaded scenes in load order, including the kept-alive scene once it has objects.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => LoadedList;

    /// <summary>Number of open scenes (activated and not unloaded).</summary>
    public static int SceneCount => LoadedList.Count;

    /// <summary>Registers a scene built by code under <paramref name="name"/>; a later registration replaces it.</summary>
    public static void Register(string name, Action<Scene> build) => Builders[name] = sceneName =>
    {
        var scene = CreatePendingScene(sceneName);
        try
        {
            build(scene);
        }
        catch
        {
            Discard(scene);
            throw;
        }
        return scene;
    };

    /// <summary>
    /// Registers a scene that <paramref name="load"/> produces as a pending scene of its own, such
    /// as one read from a scene file; a later registration replaces it.
    /// </summary>
    public static void RegisterLoader(string name, Func<Scene> load) => Builders[name] = _ => load();

    /// <summary>Whether a scene built by code is registered under <paramref name="name"/> (ordinal).</summary>
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in no particular order.</summary>
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    /// <summary>Creates an empty live scene beside the open ones.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name) { IsLoaded = true };
        LoadedList.Add(scene);
        return scene;
    }

    /// <summary>A valid scene, not loaded yet, for building objects whose hooks wait for <see cref="Activate"/>.</summary>
    public static Scene CreatePendingScene(string name) => new(name);

    /// <summary>Makes <paramref name="scene"/> the active scene, where new objects go; false (and no change) when it is not open.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLive) return false;
        S.Active = scene;
        return true;
    }

    /// <summary>Builds and opens the registered scene <paramref name="name"/> at once.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = Build(name);
        Activate(scene, mode);
        return scene;
    }

    /// <summary>
    /// Builds the registered scene in the next frame; it is activated then, or when
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/> is set later.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new SceneLoadOperation(mode) { AllowSceneActivation = activateOnLoad };
        MainThread.RunNextFrame(() => op.Finish(Build(name)));
        return op;
    }

    private static Scene Build(string name)
    {
        if (!Builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        return build(name);
    }

    /// <summary>
    /// Makes a pending scene live: with <see cref="LoadSceneMode.Single"/> the open scenes are
    /// unloaded first (kept-alive objects stay), then the scene's objects get their creation and
    /// enable hooks, parents before children, and the scene becomes the active scene.
    /// </summary>
    public static void Activate(Scene scene, LoadSceneMode mode)
    {
        if (!scene.IsValid) throw new InvalidOperationException($"scene '{scene.Name}' is not valid");
        if (scene.IsLoaded) return;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var open in LoadedList.ToArray())
                if (open != S.KeepAlive) Unload(open);
        }
        scene.IsLoaded = true;
        LoadedList.Add(scene);
        S.Active = scene;
        foreach (var root in scene.Roots.ToArray()) Lifecycle.RefreshSubtree(root);
        S.SceneLoaded?.Invoke(scene, mode);
    }

    /// <summary>Destroys the scene's objects (running their hooks) and closes it.</summary>
    public static void Unload(Scene scene)
    {
        if (!scene.IsValid) return;
        foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(root);
        scene.Unloaded = true;
        bool wasLoaded = scene.IsLoaded;
        scene.IsLoaded = false;
        LoadedList.Remove(scene);
        if (S.Active == scene) S.Active = null;
        if (wasLoaded) S.SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Throws away a pending scene without running hooks.</summary>
    public static void Discard(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(root);
        scene.Unloaded = true;
    }

    internal static void KeepAlive(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var state = S;
        if (state.KeepAlive == null)
        {
            state.KeepAlive = new Scene("DontDestroyOnLoad") { IsLoaded = true };
            state.LoadedList.Add(state.KeepAlive);
        }
        var keepAlive = state.KeepAlive;
        if (root.SceneRef == keepAlive) return;
        root.SceneRef.RemoveRoot(root);
        Scene.MoveSubtree(root, keepAlive);
        keepAlive.AddRoot(root);
    }
}
