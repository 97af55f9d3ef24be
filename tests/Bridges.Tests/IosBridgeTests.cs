/*
 * Checks the static IOSUtil bridge in both directions: operations going out to the native kit, and
 * events coming back to registered handlers. A SimulatedIosKit stands in for the native side; it
 * records each call and replies with the answers and events its config lists by operation name.
 * OnIos selects the iOS platform and installs the kit, and without that platform the bridge gives
 * fallback values. Platform, kit and handler registry are static, so a test sets up what it
 * depends on before it calls the bridge.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using System.Runtime.CompilerServices;
using Sdk.Ios;

namespace Kelvora.Bridges.Tests;

public class IosBridgeTests : BridgeTest
{
    // The registry's one-time set-up line is written before any test starts capturing the log.
    public IosBridgeTests() => RuntimeHelpers.RunClassConstructor(typeof(IOSUtil).TypeHandle);

    private static SimulatedIosKit OnIos(IosKitConfig config)
    {
        var kit = new SimulatedIosKit(config);
        Application.Platform = RuntimePlatform.IPhonePlayer;
        NativeHosts.IosKit = kit;
        return kit;
    }

    [Fact]
    public void Triggering_an_event_without_a_handler_does_nothing_and_logs_nothing()
    {
        using var log = new LogCapture();

        // The payload is well formed and the event key is a named one, so the missing handler is
        // the one reason for the silence.
        IOSUtil.checkTriggerEvent(OCEventKey.pay, "{\"order\":1}");

        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_second_handler_replaces_the_first_and_each_event_calls_it_once()
    {
        var calls = new List<string>();
        using var log = new LogCapture();

        IOSUtil.checkRecordEvent(OCEventKey.login, p => calls.Add("first " + p));
        IOSUtil.checkRecordEvent(OCEventKey.login, p => calls.Add("second " + p));
        IOSUtil.checkTriggerEvent(OCEventKey.login, "uid=9");
        // 777 has no name in the enum, so its text is the number itself and the log line ends in
        // 777. Registration accepts such a key without an error.
        IOSUtil.checkRecordEvent((OCEventKey)777, _ => { });

        Assert.Equal(["second uid=9"], calls);
        // Both registrations are logged, including the one that replaces a handler, and the
        // trigger adds one line of its own.
        Assert.Equal(["checkRecordEventlogin", "checkRecordEventlogin", "checkTriggerEventlogin", "checkRecordEvent777"], log.Of(LogKind.Log));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.WebGLPlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_ios_every_operation_answers_its_fallback_and_calls_no_kit(RuntimePlatform platform)
    {
        // The kit is installed and has an answer for getSdkName, so receiving XX shows that the
        // platform decides, not the absence of a kit.
        var kit = new SimulatedIosKit(new IosKitConfig { Answers = new Dictionary<string, object?> { ["getSdkName"] = "Native" } });
        NativeHosts.IosKit = kit;
        Application.Platform = platform;

        Assert.Equal(3, IOSUtil.getOritation());
        Assert.Equal("XX", IOSUtil.getSdkName());
        Assert.Equal("", IOSUtil.getChannelId());
        Assert.False(IOSUtil.isSDKInited());
        Assert.False(IOSUtil.joinQQGroup("123", "k"));
        IOSUtil.jumpToAppStoreUpdate("https://apps.example/kelvora");
        IOSUtil.login();
        Assert.Empty(kit.Calls);
    }

    [Fact]
    public void On_ios_operations_reach_the_kit_with_their_arguments_and_answers_come_back()
    {
        // getChannelId is left without an answer on purpose: the call must still reach the kit,
        // and the caller gets an empty string.
        var kit = OnIos(new IosKitConfig
        {
            Answers = new Dictionary<string, object?> { ["getOritation"] = 1, ["getSdkName"] = "KelSdk", ["joinQQGroup"] = true },
        });

        IOSUtil.jumpToAppStoreUpdate("https://apps.example/kelvora");
        IOSUtil.chooseImage(true);

        Assert.Equal(1, IOSUtil.getOritation());
        Assert.Equal("KelSdk", IOSUtil.getSdkName());
        Assert.True(IOSUtil.joinQQGroup("123", "k"));
        Assert.Equal("", IOSUtil.getChannelId());
        Assert.Equal(["jumpToAppStoreUpdate", "chooseImage", "getOritation", "getSdkName", "joinQQGroup", "getChannelId"],
            kit.Calls.Select(c => c.Operation));
        // The indexes follow the call order asserted above: 0 is jumpToAppStoreUpdate, 1 is
        // chooseImage and 4 is joinQQGroup.
        Assert.Equal(["https://apps.example/kelvora"], kit.Calls[0].Args);
        Assert.Equal([true], kit.Calls[1].Args);
        Assert.Equal(["123", "k"], kit.Calls[4].Args);
    }

    [Fact]
    public void An_answer_of_the_wrong_kind_is_an_error_naming_the_operation()
    {
        // getOritation returns a number, so a text answer can't be converted and must raise an
        // error instead of turning into the fallback 3.
        OnIos(new IosKitConfig { Answers = new Dictionary<string, object?> { ["getOritation"] = "portrait" } });

        var failure = Assert.Throws<InvalidOperationException>(() => IOSUtil.getOritation());
        Assert.Contains("getOritation", failure.Message);
    }

    [Fact]
    public void Events_the_kit_sends_back_reach_their_handlers_on_the_main_thread_in_a_later_frame()
    {
        // A single login call sends both events, which also shows that an operation may raise
        // events under a key other than its own.
        OnIos(new IosKitConfig
        {
            Events = new Dictionary<string, IReadOnlyList<IosEvent>>
            {
                ["login"] = [new IosEvent(OCEventKey.login, "uid=42"), new IosEvent(OCEventKey.sdkBindCB, "bound")],
            },
        });
        var seen = new List<(string, int)>();
        IOSUtil.checkRecordEvent(OCEventKey.login, p => seen.Add((p, Environment.CurrentManagedThreadId)));
        IOSUtil.checkRecordEvent(OCEventKey.sdkBindCB, p => seen.Add((p, Environment.CurrentManagedThreadId)));

        IOSUtil.login();
        // Nothing may arrive inside the login call itself; the events wait until the player's next
        // step delivers them, in the order the config lists them.
        Assert.Empty(seen);
        Player.Step();

        // The test's own thread runs Player.Step, so it counts as the main thread, and the ids
        // recorded by the handlers must equal its id.
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([("uid=42", main), ("bound", main)], seen);
    }
}
