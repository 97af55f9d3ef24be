using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Content.Tests;

/// <summary>A component whose fields refer to content: a picture and a template.</summary>
public sealed class Billboard : Behaviour
{
    public Sprite? picture;
    public SceneObject? decoration;
}

/// <summary>A component that notes each time it is told to prepare while its scene waits, and whether the scene was live then.</summary>
public sealed class Preparer : Behaviour, IPreparesWhilePending
{
    [NotStored] public readonly List<bool> SceneLiveWhenTold = new();

    public void PrepareWhilePending() => SceneLiveWhenTold.Add(SceneObject.Scene.IsLoaded);
}
