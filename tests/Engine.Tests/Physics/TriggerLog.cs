using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Physics;

public sealed class TriggerLog : Behaviour, ITriggerListener
{
    // Per async flow, so that tests running side by side each record their own.
    private static readonly AsyncLocal<List<string>> EventsInFlow = new();

    /// <summary>The trigger notifications the calling test recorded, in order.</summary>
    public static List<string> Events
    {
        get => EventsInFlow.Value ??= new();
        set => EventsInFlow.Value = value;
    }

    public void OnTriggerEntered(Collider other) => Events.Add($"{Name} entered {other.Name}@{Time.FrameCount}");
    public void OnTriggerLeft(Collider other) => Events.Add($"{Name} left {other.Name}@{Time.FrameCount}");
}
