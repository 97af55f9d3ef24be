namespace Kelvora.Bridges;

/// <summary>What the simulated Android host answers and sends; see the module's README for the file form.</summary>
public sealed class AndroidHostConfig
{
    /// <summary>Whether the class "com.kelvora.hostsdk.HostBridge" exists; true by default.</summary>
    public bool HostBridge { get; init; } = true;

    /// <summary>
    /// The sub-plug-ins "getPlugin" answers with, by name; each maps its method names to their
    /// answers (null, a string, an int or a bool). Other names get null.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object?>> Plugins { get; init; } =
        new Dictionary<string, IReadOnlyDictionary<string, object?>>();

    /// <summary>Messages the host sends through the message callback, in order, each time one is registered.</summary>
    public IReadOnlyList<JavaMessage> Messages { get; init; } = [];
}

/// <summary>A call of a callback method by the Java side: the method name and its arguments.</summary>
public sealed record JavaMessage(string Method, object?[] Args);
