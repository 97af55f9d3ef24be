using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

/// <summary>Records its hooks with the object's name, and what its reference held when it was created.</summary>
public sealed class Probe : Behaviour
{
    // Per async flow, so that tests running side by side each record their own.
    private static readonly AsyncLocal<List<string>> EventsInFlow = new();

    /// <summary>The hooks the calling test recorded, in order.</summary>
    public static List<string> Events => EventsInFlow.Value ??= new();
    public int value = 1;
    public SceneObject? target;

    protected override void OnCreated() => Events.Add($"{Name}.created(target={target?.Name ?? "none"})");
    protected override void OnEnabled() => Events.Add($"{Name}.enabled");
    protected override void Start() => Events.Add($"{Name}.start");
    protected override void OnDestroyed() => Events.Add($"{Name}.destroyed");
}
