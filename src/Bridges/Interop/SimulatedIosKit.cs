using Kelvora.Engine.Runtime;
using Sdk.Ios;

namespace Kelvora.Bridges;

/// <summary>A call the client made into the iOS kit: the operation and its arguments.</summary>
public sealed record IosCall(string Operation, object?[] Args);

/// <summary>
/// A stand-in for the iOS native kit, so the iOS path runs on a desktop: it answers each
/// operation from its configuration, sends back the events configured for it, and records every
/// call it receives.
/// </summary>
/// <remarks>
/// Events are delivered as the native side must deliver them: to
/// <see cref="IOSUtil.checkTriggerEvent"/> on the main thread, in a later frame, in the order
/// configured.
/// </remarks>
public sealed class SimulatedIosKit(IosKitConfig config) : IIosNativeKit
{
    private readonly List<IosCall> _calls = new();

    /// <summary>Every call received so far, in order.</summary>
    public IReadOnlyList<IosCall> Calls => _calls.ToArray();

    /// <inheritdoc/>
    public object? Call(string operation, object?[] args)
    {
        _calls.Add(new IosCall(operation, args));
        if (config.Events.TryGetValue(operation, out var events))
            foreach (IosEvent e in events) MainThread.Post(() => IOSUtil.checkTriggerEvent(e.Key, e.Param));
        return config.Answers.GetValueOrDefault(operation);
    }
}
