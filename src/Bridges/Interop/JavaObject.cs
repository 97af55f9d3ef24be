namespace Kelvora.Bridges;

/// <summary>A handle on a Java object, returned by Java calls.</summary>
public sealed class JavaObject(string name)
{
    /// <summary>What the object is, for logs and errors: its class name or the name it was looked up by.</summary>
    public string Name { get; } = name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
