/*
 * Checks how UFuncMgr picks a plugin for the current platform and how UHostBridgeMgr connects to
 * Java, using simulated hosts that record their calls. A test first sets Application.Platform and
 * a host in NativeHosts, then touches a manager, because the first read of Instance does the
 * wiring. It then compares the plugin's answers with the host's call log. Messages from Java run
 * on another thread, so those tests wait for the delivery and then step the player. BridgeTest
 * clears the hosts and both managers around each test.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges.Tests;

public class NativePluginTests : BridgeTest
{
    /// <summary>
    /// Installs a simulated Android host and must run before the first read of a manager's
    /// Instance. A null channelId leaves the Device plugin out altogether, rather than giving it a
    /// null answer; hostBridge: false makes the lookup of the bridge class fail.
    /// </summary>
    private static SimulatedJavaHost AndroidHost(string? channelId, bool hostBridge = true)
    {
        var plugins = new Dictionary<string, IReadOnlyDictionary<string, object?>>();
        if (channelId != null) plugins["Device"] = new Dictionary<string, object?> { ["getChannelId"] = channelId };
        var host = new SimulatedJavaHost(new AndroidHostConfig { HostBridge = hostBridge, Plugins = plugins });
        Application.Platform = RuntimePlatform.Android;
        NativeHosts.JavaInterop = host;
        return host;
    }

    [Theory]
    [InlineData(RuntimePlatform.WebGLPlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void Platforms_without_a_native_side_get_the_neutral_plugin_and_call_no_java(RuntimePlatform platform)
    {
        var host = new SimulatedJavaHost(new AndroidHostConfig());
        NativeHosts.JavaInterop = host;
        Application.Platform = platform;

        UFuncPluginsBase func = UFuncMgr.Instance.Func;

        // Compares the exact type, since a platform subclass would also pass as a
        // UFuncPluginsBase.
        Assert.Equal(typeof(UFuncPluginsBase), func.GetType());
        Assert.Equal("", func.GetChannelId());
        // A host is installed even though the platform has no use for it, so an empty call log
        // proves that Java was left alone and not merely absent.
        Assert.Empty(host.Calls);
        Assert.False(UHostBridgeMgr.IsValid);
    }

    [Fact]
    public void Android_channel_id_comes_from_the_device_plugin_and_the_bridge_opens_once()
    {
        var host = AndroidHost("kel_official");

        UFuncPluginsBase first = UFuncMgr.Instance.Func;
        UFuncPluginsBase second = UFuncMgr.Instance.Func;

        Assert.Same(first, second);
        Assert.IsType<UFuncPluginsAndroid>(first);
        Assert.Equal("kel_official", first.GetChannelId());
        // Func was read twice above, so a single getInstance and a single setMessageCallback show
        // that the bridge is set up once and then reused.
        Assert.Single(host.Calls, c => c.Method == "getInstance" && c.IsStatic);
        JavaCall registration = Assert.Single(host.Calls, c => c.Method == "setMessageCallback");
        Assert.IsType<UHostBridgeMgr.MessageCallBack>(Assert.Single(registration.Args));
        Assert.Equal(["Device"], host.Calls.Where(c => c.Method == "getPlugin").Select(c => (string)c.Args[0]!));
        // The class handle is needed only while the bridge is being opened: it is released once
        // and none stays open afterwards.
        Assert.Equal([UHostBridgeMgr.HostBridgeClassName], host.ReleasedClasses);
        Assert.Equal(0, host.OpenClassHandles);
    }

    [Fact]
    public void Android_without_a_device_plugin_answers_an_empty_channel_id()
    {
        var host = AndroidHost(channelId: null);

        Assert.Equal("", UFuncMgr.Instance.Func.GetChannelId());
        // Without a Device plugin the stored object is null, and GetChannelId answers from that
        // without a Java call, as the call log confirms.
        Assert.Null(((UFuncPluginsAndroid)UFuncMgr.Instance.Func).curDevicePluginObj);
        Assert.DoesNotContain(host.Calls, c => c.Method == "getChannelId");
    }

    [Fact]
    public void A_missing_host_bridge_fails_the_first_use_only_and_leaves_the_neutral_plugin()
    {
        var host = AndroidHost("kel_official", hostBridge: false);

        var failure = Assert.Throws<JavaException>(() => UFuncMgr.Instance);
        Assert.Contains(UHostBridgeMgr.HostBridgeClassName, failure.Message);

        // The manager was stored before its setup threw, so this second read returns it without
        // repeating the setup, and Func still holds the neutral plugin.
        Assert.Equal(typeof(UFuncPluginsBase), UFuncMgr.Instance.Func.GetType());
        Assert.Equal("", UFuncMgr.Instance.Func.GetChannelId());
        // IsValid tells only that the manager is stored. It is true here although opening the
        // bridge failed, and GetPluginObj below throws because there is no Java side to ask.
        Assert.True(UHostBridgeMgr.IsValid);
        Assert.Single(host.Calls, c => c.Method == "FindClass");
        Assert.Throws<InvalidOperationException>(() => UHostBridgeMgr.Instance.GetPluginObj("Device"));
    }

    [Fact]
    public void A_failing_registration_still_releases_the_class_handle()
    {
        // FindClass and getInstance still succeed through the inner host, so a class handle is
        // open at the moment the registration throws.
        var host = new FailingRegistrationHost(new SimulatedJavaHost(new AndroidHostConfig()));
        Application.Platform = RuntimePlatform.Android;
        NativeHosts.JavaInterop = host;

        Assert.Throws<JavaException>(() => UHostBridgeMgr.Instance);

        Assert.Equal(0, host.Inner.OpenClassHandles);
        Assert.Single(host.Inner.ReleasedClasses);
    }

    [Fact]
    public void On_ios_the_channel_id_comes_from_the_ios_kit()
    {
        var kit = new SimulatedIosKit(new IosKitConfig { Answers = new Dictionary<string, object?> { ["getChannelId"] = "appstore" } });
        Application.Platform = RuntimePlatform.IPhonePlayer;
        NativeHosts.IosKit = kit;

        Assert.IsType<UFuncPluginsIOS>(UFuncMgr.Instance.Func);
        Assert.Equal("appstore", UFuncMgr.Instance.Func.GetChannelId());
        Assert.Equal(["getChannelId"], kit.Calls.Select(c => c.Operation));
    }

    [Fact]
    public void Script_calls_from_a_java_thread_are_logged_once_on_the_main_thread_and_the_rest_do_nothing()
    {
        var host = AndroidHost("kel_official");
        // Reading Instance registers the callback; without it the host would have nothing to
        // deliver messages to.
        _ = UHostBridgeMgr.Instance;
        using var log = new LogCapture();

        Assert.Null(JavaThreads.Delivered(host.SendMessage("sendMessageToLua", 3, "ignored")));
        Assert.Null(JavaThreads.Delivered(host.SendMessage("releaseFunction", 3)));
        Assert.Null(JavaThreads.Delivered(host.SendMessage("callCScriptFunc", 7, "open_shop")));
        // All three deliveries have ended by now, yet nothing is logged: the script call waits in
        // a queue until the player steps.
        Assert.Empty(log.Messages);

        Player.Step();

        var line = Assert.Single(log.Messages);
        // Player.Step runs on the test's own thread, so an equal thread id shows that the line was
        // not written from the Java thread.
        Assert.Equal((LogKind.Log, Environment.CurrentManagedThreadId), (line.Kind, line.ThreadId));
        Assert.Contains("7", line.Text);
        Assert.Contains("open_shop", line.Text);
    }

    [Fact]
    public void A_callback_method_the_interface_lacks_fails_on_the_java_side()
    {
        var host = AndroidHost("kel_official");
        _ = UHostBridgeMgr.Instance;

        // Delivered returns the exception that ended the delivery. A string where the hash code
        // belongs fails, and so does a method name that the callback does not have, with that name
        // in the message.
        Assert.IsType<JavaException>(JavaThreads.Delivered(host.SendMessage("callCScriptFunc", "not a hash code", "x")));
        Assert.Contains("openUrl", JavaThreads.Delivered(host.SendMessage("openUrl", 1))?.Message);
    }

    /// <summary>Passes every call through, except that registering the callback throws, as a broken host would.</summary>
    private sealed class FailingRegistrationHost(SimulatedJavaHost inner) : IJavaInterop
    {
        public SimulatedJavaHost Inner => inner;
        public JavaClass FindClass(string className) => inner.FindClass(className);
        public object? CallStatic(JavaClass javaClass, string method, object?[] args) => inner.CallStatic(javaClass, method, args);
        public object? Call(JavaObject target, string method, object?[] args) =>
            method == "setMessageCallback" ? throw new JavaException("java.lang.IllegalStateException: callback refused") : inner.Call(target, method, args);
        public void ReleaseClass(JavaClass javaClass) => inner.ReleaseClass(javaClass);
    }
}
