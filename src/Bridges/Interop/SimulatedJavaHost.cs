namespace Kelvora.Bridges;

/// <summary>A call the client made into the Java side: whom it called, the method, whether static, the arguments.</summary>
public sealed record JavaCall(string Target, string Method, bool IsStatic, object?[] Args);

/// <summary>
/// A stand-in for the Android host plug-in, so the Android path runs on a desktop: the class
/// "com.kelvora.hostsdk.HostBridge" with "getInstance", a bridge object with
/// "setMessageCallback" and "getPlugin", and the sub-plug-ins of its configuration. It records
/// every call it receives.
/// </summary>
/// <remarks>
/// Like the real host, it calls the registered message callback from a thread of its own: the
/// configured messages once a callback is registered, and whatever <see cref="SendMessage"/> is
/// given. Safe to use from any thread.
/// </remarks>
public sealed class SimulatedJavaHost(AndroidHostConfig config) : IJavaInterop
{
    private const string HostBridgeClassName = UHostBridgeMgr.HostBridgeClassName;
    private const string MessageCallbackInterface = UHostBridgeMgr.MessageCallBack.JavaInterface;

    private readonly object _lock = new();
    private readonly List<JavaCall> _calls = new();
    private readonly List<string> _releasedClasses = new();
    private readonly HashSet<JavaClass> _openClasses = new();
    private readonly Dictionary<JavaObject, IReadOnlyDictionary<string, object?>> _plugins = new();
    private readonly JavaObject _bridge = new(HostBridgeClassName);
    private JavaProxy? _callback;
    private Task _lastDelivery = Task.CompletedTask;
    private Task _deliveries = Task.CompletedTask;

    /// <summary>Every call received so far, in order; a class lookup is a static call of "FindClass" on the class name.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    /// <summary>Names of the classes whose handles were released, in order.</summary>
    public IReadOnlyList<string> ReleasedClasses
    {
        get { lock (_lock) return _releasedClasses.ToArray(); }
    }

    /// <summary>Number of class handles opened and not yet released.</summary>
    public int OpenClassHandles
    {
        get { lock (_lock) return _openClasses.Count; }
    }

    /// <summary>Completes when every message sent so far has been delivered; faults when any delivery threw.</summary>
    public Task Deliveries
    {
        get { lock (_lock) return _deliveries; }
    }

    /// <inheritdoc/>
    public JavaClass FindClass(string className)
    {
        lock (_lock)
        {
            _calls.Add(new JavaCall(className, "FindClass", true, []));
            if (className != HostBridgeClassName || !config.HostBridge)
                throw new JavaException($"java.lang.ClassNotFoundException: {className}");
            var handle = new JavaClass(className);
            _openClasses.Add(handle);
            return handle;
        }
    }

    /// <inheritdoc/>
    public object? CallStatic(JavaClass javaClass, string method, object?[] args)
    {
        lock (_lock)
        {
            _calls.Add(new JavaCall(javaClass.Name, method, true, args));
            if (!_openClasses.Contains(javaClass))
                throw new JavaException($"class handle {javaClass.Name} is released or was not opened here");
            if (method == "getInstance" && args.Length == 0) return _bridge;
            throw NoSuchMethod(javaClass.Name, method, args);
        }
    }

    /// <inheritdoc/>
    public object? Call(JavaObject target, string method, object?[] args)
    {
        lock (_lock)
        {
            _calls.Add(new JavaCall(target.Name, method, false, args));
            if (target == _bridge)
            {
                switch (method)
                {
                    case "setMessageCallback" when args is [JavaProxy { InterfaceName: MessageCallbackInterface } proxy]:
                        _callback = proxy;
                        break;
                    case "getPlugin" when args is [string name]:
                        return Plugin(name);
                    default:
                        throw NoSuchMethod(target.Name, method, args);
                }
            }
            else if (_plugins.TryGetValue(target, out var answers))
            {
                if (args.Length == 0 && answers.TryGetValue(method, out object? answer)) return answer;
                throw NoSuchMethod(target.Name, method, args);
            }
            else
            {
                throw new JavaException($"{target.Name} is not an object of this host");
            }
        }
        // Only a registration of the callback gets here: the host now starts sending its messages.
        foreach (JavaMessage message in config.Messages) SendMessage(message.Method, message.Args);
        return null;
    }

    /// <inheritdoc/>
    public void ReleaseClass(JavaClass javaClass)
    {
        lock (_lock)
        {
            if (!_openClasses.Remove(javaClass))
                throw new JavaException($"class handle {javaClass.Name} is released twice or was not opened here");
            _releasedClasses.Add(javaClass.Name);
        }
    }

    /// <summary>
    /// Calls <paramref name="method"/> of the registered message callback from a host thread, after
    /// every message sent before it.
    /// </summary>
    /// <returns>A task that completes once the callback has returned (faulted when it threw).</returns>
    /// <exception cref="InvalidOperationException">No message callback is registered.</exception>
    public Task SendMessage(string method, params object?[] args)
    {
        lock (_lock)
        {
            JavaProxy callback = _callback ?? throw new InvalidOperationException("no message callback is registered with the simulated host");
            // Each delivery waits for the one before it, whatever its outcome, so order is kept.
            Task delivery = _lastDelivery.ContinueWith(_ => callback.Invoke(method, args),
                CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            _lastDelivery = delivery;
            _deliveries = Task.WhenAll(_deliveries, delivery);
            return delivery;
        }
    }

    private JavaObject? Plugin(string name)
    {
        if (!config.Plugins.TryGetValue(name, out var answers)) return null;
        // One object per name, as the host keeps its sub-plug-ins.
        JavaObject? existing = _plugins.Keys.FirstOrDefault(p => p.Name == name);
        if (existing != null) return existing;
        var plugin = new JavaObject(name);
        _plugins[plugin] = answers;
        return plugin;
    }

    private static JavaException NoSuchMethod(string target, string method, object?[] args) =>
        new($"java.lang.NoSuchMethodError: {target}.{method} with {args.Length} argument(s)");
}
