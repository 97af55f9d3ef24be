using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Physics;

public sealed class TriggerLog : Behaviour
{
    public static List<string> Events = new();

    protected override void OnTriggerEntered(Collider other) => Events.Add($"{Name} entered {other.Name}@{Time.FrameCount}");
    protected override void OnTriggerLeft(Collider other) => Events.Add($"{Name} left {other.Name}@{Time.FrameCount}");
}
