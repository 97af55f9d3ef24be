using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Content.Tests;

/// <summary>A component whose fields refer to content: a picture and a template.</summary>
public sealed class Billboard : Behaviour
{
    public Sprite? picture;
    public SceneObject? decoration;
}
