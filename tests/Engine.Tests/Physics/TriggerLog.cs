using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Physics;

public sealed class TriggerLog : Behaviour, ITriggerListener
{
    public static List<string> Events = new();

    public void OnTriggerEntered(Collider other) => Events.Add($"{Name} entered {other.Name}@{Time.FrameCount}");
    public void OnTriggerLeft(Collider other) => Events.Add($"{Name} left {other.Name}@{Time.FrameCount}");
}
