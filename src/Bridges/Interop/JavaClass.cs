namespace Kelvora.Bridges;

/// <summary>A handle on a Java class, opened by <see cref="IJavaInterop.FindClass"/>.</summary>
public sealed class JavaClass(string name)
{
    /// <summary>The class's dotted name, such as "com.kelvora.hostsdk.HostBridge".</summary>
    public string Name { get; } = name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
