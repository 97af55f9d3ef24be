using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A scene object's transform and its sprite renderer.</summary>
public class TnS : ISceneObject
{
    /// <summary>The object's transform; null before <see cref="Init"/>.</summary>
    public Transform? _Transform;
    /// <summary>The object's sprite renderer, or null.</summary>
    public Kelvora.Engine.Rendering.SpriteRenderer? _Sprr;

    /// <inheritdoc />
    public SceneObject? sceneObject => _Transform?.SceneObject;

    /// <summary>Takes the transform and the sprite renderer (or none) of <paramref name="_obj"/>.</summary>
    public void Init(SceneObject _obj)
    {
        _Transform = _obj.Transform;
        _Sprr = _obj.GetComponent<Kelvora.Engine.Rendering.SpriteRenderer>();
    }
}
