using Kelvora.Engine.Scenes;

namespace TEngineX;

/// <summary>Helpers for the objects an earlier scene kept alive across scene loads.</summary>
public static class KeptAliveObjects
{
    /// <summary>Name of the scene that holds the objects kept with <see cref="SceneObject.DontDestroyOnLoad"/>.</summary>
    public const string SceneName = "DontDestroyOnLoad";

    /// <summary>The kept-alive root objects named <paramref name="name"/>.</summary>
    public static IReadOnlyList<SceneObject> FindRoots(string name) =>
        SceneManager.LoadedScenes.Where(s => s.Name == SceneName)
            .SelectMany(s => s.GetRootObjects())
            .Where(o => o.Name == name && !o.IsDestroyed)
            .ToArray();

    /// <summary>Destroys (at the end of the frame) every kept-alive root object named <paramref name="name"/>; returns how many.</summary>
    public static int DestroyRoots(string name)
    {
        var found = FindRoots(name);
        foreach (var obj in found) SceneObject.Destroy(obj);
        return found.Count;
    }
}
