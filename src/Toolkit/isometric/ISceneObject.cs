using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>Something that stands for a scene object.</summary>
public interface ISceneObject
{
    /// <summary>The scene object, or null when there is none (yet).</summary>
    SceneObject? sceneObject { get; }
}
