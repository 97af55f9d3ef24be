using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges;

/// <summary>The single place through which the client calls Java instance methods, on the Java interop of <see cref="NativeHosts.Java"/>.</summary>
public static class UAndroidUtil
{
    /// <summary>Calls <paramref name="method"/> of <paramref name="javaObject"/> with <paramref name="args"/>, ignoring any result.</summary>
    /// <exception cref="JavaException">The method is missing or throws.</exception>
    /// <exception cref="InvalidOperationException">The platform is not Android.</exception>
    public static void CallAndroidMethod(JavaObject javaObject, string method, params object?[] args)
    {
        Log.Debug($"CallAndroidMethod {javaObject}.{method}");
        NativeHosts.Java().Call(javaObject, method, args);
    }

    /// <summary>Calls <paramref name="method"/> of <paramref name="javaObject"/> and returns its result as an <typeparamref name="R"/>.</summary>
    /// <returns>The result; default (null for strings and Java objects) when Java answers null.</returns>
    /// <exception cref="JavaException">The method is missing or throws.</exception>
    /// <exception cref="InvalidCastException">The result is not an <typeparamref name="R"/>.</exception>
    /// <exception cref="InvalidOperationException">The platform is not Android.</exception>
    public static R? CallAndroidMethod<R>(JavaObject javaObject, string method, params object?[] args)
    {
        Log.Debug($"CallAndroidMethod<{typeof(R).Name}> {javaObject}.{method}");
        return NativeHosts.Java().Call(javaObject, method, args) switch
        {
            null => default,
            R result => result,
            object other => throw new InvalidCastException(
                $"{javaObject}.{method} answered a {other.GetType().Name}; a {typeof(R).Name} was expected"),
        };
    }
}
