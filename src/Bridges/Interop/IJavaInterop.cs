namespace Kelvora.Bridges;

/// <summary>
/// The client's view of the Java side on Android: class lookup, static and instance method calls
/// by name, and callback proxies handed to Java.
/// </summary>
/// <remarks>
/// Arguments cross as the Java interop converts them: <see cref="string"/> to a Java string,
/// <see cref="int"/> to int, <see cref="bool"/> to boolean, <see cref="JavaObject"/> to the object it
/// names and <see cref="JavaProxy"/> to the Java interface it implements. Results come back as null,
/// <see cref="string"/>, <see cref="int"/>, <see cref="bool"/> or <see cref="JavaObject"/>. A Java
/// exception, a missing class or a missing method surfaces as a <see cref="JavaException"/>.
/// Calls are made from the main thread; the Java side may call proxies from any of its threads.
/// </remarks>
public interface IJavaInterop
{
    /// <summary>Opens a handle on the Java class <paramref name="className"/> (dotted name); release it with <see cref="ReleaseClass"/>.</summary>
    /// <exception cref="JavaException">No class of that name is loaded.</exception>
    JavaClass FindClass(string className);

    /// <summary>Calls the static method <paramref name="method"/> of <paramref name="javaClass"/>.</summary>
    /// <returns>The Java result, null for void methods and null references.</returns>
    /// <exception cref="JavaException">The method is missing or throws, or the handle was released.</exception>
    object? CallStatic(JavaClass javaClass, string method, object?[] args);

    /// <summary>Calls the instance method <paramref name="method"/> of <paramref name="target"/>.</summary>
    /// <returns>The Java result, null for void methods and null references.</returns>
    /// <exception cref="JavaException">The method is missing or throws.</exception>
    object? Call(JavaObject target, string method, object?[] args);

    /// <summary>Releases a class handle; the handle must not be used afterwards. Releasing twice is an error.</summary>
    /// <exception cref="JavaException">The handle was already released or does not belong to this interop.</exception>
    void ReleaseClass(JavaClass javaClass);
}
