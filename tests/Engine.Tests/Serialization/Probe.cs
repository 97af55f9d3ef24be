using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

/// <summary>Records its hooks with the object's name, and what its reference held when it was created.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Events = new();
    public int value = 1;
    public SceneObject? target;

    protected override void OnCreated() => Events.Add($"{Name}.created(target={target?.Name ?? "none"})");
    protected override void OnEnabled() => Events.Add($"{Name}.enabled");
    protected override void Start() => Events.Add($"{Name}.start");
    protected override void OnDestroyed() => Events.Add($"{Name}.destroyed");
}
