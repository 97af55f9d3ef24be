using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Content;

/// <summary>A scene loaded from content: pending until activated, live afterwards.</summary>
public sealed class SceneInstance
{
    private readonly LoadSceneMode _mode;

    internal SceneInstance(Scene scene, LoadSceneMode mode)
    {
        Scene = scene;
        _mode = mode;
    }

    /// <summary>The scene; <see cref="Scenes.Scene.IsValid"/> turns false once it is unloaded.</summary>
    public Scene Scene { get; }

    /// <summary>Makes the pending scene live with the load's mode; nothing when it already is.</summary>
    /// <exception cref="InvalidOperationException">The scene was unloaded.</exception>
    public void Activate() => SceneManager.Activate(Scene, _mode);

    internal void Close()
    {
        if (!Scene.IsValid) return;
        if (Scene.IsLoaded) SceneManager.Unload(Scene);
        else SceneManager.Discard(Scene);
    }
}
