using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// A set of root objects that is loaded, activated and unloaded together.
/// </summary>
/// <remarks>
/// A scene is valid from its creation until it is unloaded. It is loaded once it has been
/// activated; the hooks of its objects run only while it is live (loaded and activated).
/// The template store is a scene that is never valid and reports no root objects.
/// </remarks>
public sealed class Scene
{
    [ProcessWide("numbers identities unique in the process, so objects of different players never share one")]
    private static int _nextHandle;
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool isTemplateStore = false)
    {
        Name = name;
        IsTemplateStore = isTemplateStore;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    /// <summary>Holds the current player's stored templates: objects in no loaded scene.</summary>
    public static Scene Templates => SceneManager.Templates;

    /// <summary>The scene's name as built or stored in its file; not unique.</summary>
    public string Name { get; }
    /// <summary>A number unique to this scene for the life of the process.</summary>
    public int Handle { get; }
    internal bool IsTemplateStore { get; }
    internal bool Unloaded;

    /// <summary>Loaded (or waiting for activation) and not yet unloaded; false for the template store.</summary>
    public bool IsValid => !IsTemplateStore && !Unloaded;

    /// <summary>Activated and not unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Hooks of this scene's objects run.</summary>
    internal bool IsLive => IsLoaded && !Unloaded;

    /// <summary>Number of root objects; 0 for the template store.</summary>
    public int RootCount => IsTemplateStore ? 0 : _roots.Count;

    /// <summary>The root objects in order; none for the template store.</summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => IsTemplateStore ? Array.Empty<SceneObject>() : _roots.ToArray();

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Moves an object and its subtree to another scene; the caller has placed it in the target's tree.</summary>
    internal static void MoveSubtree(SceneObject obj, Scene target)
    {
        obj.SceneRef = target;
        foreach (var child in obj.Transform.ChildSpan) MoveSubtree(child.SceneObject, target);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
