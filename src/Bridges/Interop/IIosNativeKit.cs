namespace Kelvora.Bridges;

/// <summary>The iOS native kit as the client calls it: one native function per facade operation, called by name.</summary>
/// <remarks>
/// Arguments are the facade operation's own (<see cref="string"/> texts and <see cref="bool"/>
/// flags); the answer is null, a <see cref="string"/>, an <see cref="int"/> or a <see cref="bool"/>.
/// Calls are made on the main thread. Events the kit sends back must reach
/// <see cref="Sdk.Ios.IOSUtil.checkTriggerEvent"/> on the main thread.
/// </remarks>
public interface IIosNativeKit
{
    /// <summary>Runs the native function named <paramref name="operation"/> (the facade operation's name).</summary>
    /// <returns>The native answer; null for operations without a result or without an answer.</returns>
    object? Call(string operation, object?[] args);
}
