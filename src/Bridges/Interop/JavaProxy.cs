namespace Kelvora.Bridges;

/// <summary>
/// A client object that the Java side sees as an implementation of the Java interface
/// <see cref="InterfaceName"/> and whose methods it calls by name.
/// </summary>
/// <remarks>
/// The Java side may call <see cref="Invoke"/> from any of its threads: implementations touch no
/// scene state there and hand such work to the main thread.
/// </remarks>
public abstract class JavaProxy(string interfaceName)
{
    /// <summary>The dotted name of the Java interface implemented, such as "com.kelvora.hostsdk.IMessageCallback".</summary>
    public string InterfaceName { get; } = interfaceName;

    /// <summary>Runs the interface method <paramref name="method"/> with the Java arguments converted as for <see cref="IJavaInterop"/>.</summary>
    /// <returns>The method's result; null for void methods.</returns>
    /// <exception cref="JavaException">The interface has no such method, or the arguments do not fit it.</exception>
    public virtual object? Invoke(string method, object?[] args) =>
        throw new JavaException($"{InterfaceName} has no method \"{method}\" taking {args.Length} argument(s)");

    /// <summary>
    /// Argument <paramref name="index"/> of a call of <paramref name="method"/> as a
    /// <typeparamref name="T"/>; a Java null is accepted for reference types.
    /// </summary>
    /// <exception cref="JavaException">The argument is missing or of another kind.</exception>
    protected T? Argument<T>(string method, object?[] args, int index)
    {
        if (index < args.Length)
        {
            object? value = args[index];
            if (value is T typed) return typed;
            if (value == null && default(T) == null) return default;
        }
        string found = index < args.Length ? args[index]?.GetType().Name ?? "null" : "nothing";
        throw new JavaException($"{InterfaceName}.{method}: argument {index} must be a {typeof(T).Name}, got {found}");
    }
}
