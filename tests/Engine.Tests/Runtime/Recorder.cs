using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Runtime;

public sealed class Recorder : Behaviour
{
    // Per async flow, so that tests running side by side each record their own.
    private static readonly AsyncLocal<List<string>> EventsInFlow = new();

    /// <summary>The hooks the calling test recorded, in order.</summary>
    public static List<string> Events
    {
        get => EventsInFlow.Value ??= new();
        set => EventsInFlow.Value = value;
    }
    public string Label = "r";

    private void Add(string hook) => Events.Add($"{Label}.{hook}@{Time.FrameCount}");

    protected override void OnCreated() => Add("created");
    protected override void OnEnabled() => Add("enabled");
    protected override void Start() => Add("start");
    protected override void Update() => Add("update");
    protected override void LateUpdate() => Add("late");
    protected override void OnDisabled() => Add("disabled");
    protected override void OnDestroyed() => Add("destroyed");
    protected override void OnParentChanged() => Add("parent");
    protected override void OnChildrenChanged() => Add("children");
}
