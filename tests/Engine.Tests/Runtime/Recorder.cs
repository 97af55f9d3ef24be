using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Runtime;

public sealed class Recorder : Behaviour
{
    public static List<string> Events = new();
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
