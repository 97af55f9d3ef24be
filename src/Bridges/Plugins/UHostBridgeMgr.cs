using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges;

/// <summary>
/// Opens the Android host plug-in ("com.kelvora.hostsdk.HostBridge"), registers the client's
/// message callback with it, and looks up its named sub-plug-ins.
/// </summary>
/// <remarks>
/// Initialisation opens the class, calls its static "getInstance", passes a
/// <see cref="MessageCallBack"/> to "setMessageCallback" and releases the class handle whatever
/// happened; a failure then reaches the first caller of <see cref="USingleton{T}.Instance"/>, and
/// the manager stays registered without a bridge (later uses do not retry). The bridge object is
/// held for the life of the manager.
/// </remarks>
public sealed class UHostBridgeMgr : USingleton<UHostBridgeMgr>
{
    /// <summary>The host plug-in's entry class.</summary>
    public const string HostBridgeClassName = "com.kelvora.hostsdk.HostBridge";

    private JavaObject? hostBridgeObj;

    /// <summary>Opens the host bridge through "getInstance" and registers <see cref="MessageCallBack"/> with it.</summary>
    /// <exception cref="JavaException">The class is missing, or a call failed or answered null.</exception>
    protected override void Init()
    {
        IJavaInterop java = NativeHosts.Java();
        JavaClass hostBridgeClass = java.FindClass(HostBridgeClassName);
        try
        {
            hostBridgeObj = java.CallStatic(hostBridgeClass, "getInstance", []) as JavaObject
                ?? throw new JavaException($"{HostBridgeClassName}.getInstance answered null");
            UAndroidUtil.CallAndroidMethod(hostBridgeObj, "setMessageCallback", new MessageCallBack());
        }
        finally
        {
            java.ReleaseClass(hostBridgeClass);
        }
    }

    /// <summary>The sub-plug-in the bridge's "getPlugin" answers for <paramref name="pluginName"/>; null when Java answers null.</summary>
    /// <exception cref="InvalidOperationException">The bridge failed to open.</exception>
    /// <exception cref="JavaException">The Java call failed.</exception>
    public JavaObject? GetPluginObj(string pluginName)
    {
        if (hostBridgeObj == null) throw new InvalidOperationException($"{HostBridgeClassName} is not open: its initialisation failed");
        return UAndroidUtil.CallAndroidMethod<JavaObject>(hostBridgeObj, "getPlugin", pluginName);
    }

    /// <summary>
    /// The client's side of "com.kelvora.hostsdk.IMessageCallback". The Java side calls it from any
    /// of its threads: "callCScriptFunc" writes one debug line, handed to the main thread so that
    /// log subscribers see it in frame order; "sendMessageToLua" and "releaseFunction" do nothing.
    /// </summary>
    public sealed class MessageCallBack() : JavaProxy(JavaInterface)
    {
        /// <summary>The Java interface implemented.</summary>
        public const string JavaInterface = "com.kelvora.hostsdk.IMessageCallback";

        /// <summary>A message for a script caller; this client has no script side, so it is dropped.</summary>
        public void sendMessageToLua(int hashCode, string? message) { }

        /// <summary>Tells that the callback <paramref name="hashCode"/> is no longer used; nothing is held for it here.</summary>
        public void releaseFunction(int hashCode) { }

        /// <summary>Logs the call as a debug line on the main thread, in a later frame.</summary>
        public void callCScriptFunc(int hashCode, string? message) =>
            MainThread.Post(() => Log.Debug($"callCScriptFunc hashCode:{hashCode} message:{message}"));

        /// <inheritdoc/>
        public override object? Invoke(string method, object?[] args)
        {
            switch (method)
            {
                case nameof(sendMessageToLua) when args.Length == 2:
                    sendMessageToLua(Argument<int>(method, args, 0), Argument<string>(method, args, 1));
                    return null;
                case nameof(releaseFunction) when args.Length == 1:
                    releaseFunction(Argument<int>(method, args, 0));
                    return null;
                case nameof(callCScriptFunc) when args.Length == 2:
                    callCScriptFunc(Argument<int>(method, args, 0), Argument<string>(method, args, 1));
                    return null;
                default:
                    return base.Invoke(method, args);
            }
        }
    }

    /// <summary>The client's side of "com.kelvora.hostsdk.base.IPlugin", an interface without methods.</summary>
    public sealed class IPlugin() : JavaProxy("com.kelvora.hostsdk.base.IPlugin");
}
