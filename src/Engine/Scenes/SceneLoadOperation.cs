using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>A scene load in progress; usable from a routine (yield it) or an await.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly LoadSceneMode _mode;
    private Scene? _scene;

    internal SceneLoadOperation(LoadSceneMode mode) => _mode = mode;

    /// <summary>The built scene, once it exists (valid before activation).</summary>
    public Scene? Scene => _scene;

    /// <summary>Activate as soon as the scene is built; set later to activate a scene that is waiting.</summary>
    public bool AllowSceneActivation
    {
        get => _allow;
        set
        {
            _allow = value;
            if (value && _scene != null && !_scene.IsLoaded && _scene.IsValid) ActivateNow();
        }
    }
    private bool _allow = true;

    internal void Finish(Scene scene)
    {
        _scene = scene;
        if (_allow) ActivateNow();
        else SetProgress(0.9f);
    }

    private void ActivateNow()
    {
        SceneManager.Activate(_scene!, _mode);
        Complete();
    }
}
