/*
 * Checks how the simulated hosts file is read and how its contents reach the Android and iOS
 * bridges. Two tests go the whole way: they point NativeHosts.ConfigPath at a path, choose a
 * platform and call the bridges. The others hand text straight to SimulatedHostsFile.Parse to
 * check its faults and event keys.
 */
using System.Text.Json;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Sdk.Ios;

namespace Kelvora.Bridges.Tests;

public class SimulatedHostsFileTests : BridgeTest, IDisposable
{
    /// <summary>
    /// A folder per test case, removed in Dispose, so "absent.json" cannot exist in it by accident.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-bridges-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_android_path_runs_from_the_file_and_its_messages_arrive_on_the_main_thread()
    {
        string path = Path.Combine(_folder, "hosts.json");
        File.WriteAllText(path, """
            {
              "android": {
                "plugins": { "Device": { "getChannelId": "kel_huawei" } },
                "messages": [ { "method": "callCScriptFunc", "hashCode": 5, "message": "hello" },
                              { "method": "releaseFunction", "hashCode": 5 } ]
              },
              "ios": { "answers": { "getChannelId": "appstore" } }
            }
            """);
        // The path is set before the first bridge call, since the hosts are built from the file it
        // names.
        NativeHosts.ConfigPath = path;
        Application.Platform = RuntimePlatform.Android;

        Assert.Equal("kel_huawei", UFuncMgr.Instance.Func.GetChannelId());
        var host = Assert.IsType<SimulatedJavaHost>(NativeHosts.JavaInterop);
        // Waits for the simulated Java thread to finish, so both messages have been handed over
        // before the step; a null result means that no delivery failed.
        Assert.Null(JavaThreads.Delivered(host.Deliveries));
        // Capture starts after the deliveries and before the step. A message handled early on the
        // Java thread would be missing from the log and fail the test.
        using var log = new LogCapture();
        Player.Step();

        // Only callCScriptFunc leaves a log line; releaseFunction for the same hashCode adds none.
        Assert.Equal(["callCScriptFunc hashCode:5 message:hello"], log.Of(LogKind.Log));

        // Switching the platform is enough to reach the "ios" section of the same file.
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Assert.Equal("appstore", IOSUtil.getChannelId());
    }

    [Fact]
    public void A_missing_file_gives_hosts_that_know_nothing()
    {
        NativeHosts.ConfigPath = Path.Combine(_folder, "absent.json");
        Application.Platform = RuntimePlatform.Android;

        Assert.Equal("", UFuncMgr.Instance.Func.GetChannelId());
        Assert.Null(((UFuncPluginsAndroid)UFuncMgr.Instance.Func).curDevicePluginObj);
    }

    /// <summary>
    /// Expected texts are fragments: a JSON path down to the faulty key, with list positions
    /// counted from 0, or "not JSON" where the text breaks off and no key can be named.
    /// </summary>
    [Theory]
    [InlineData("""[1]""", "$ must be an object")]
    [InlineData("""{"android":{"hostBridge":"yes"}}""", "$.android.hostBridge")]
    [InlineData("""{"android":{"plugins":{"Device":{"getChannelId":1.5}}}}""", "$.android.plugins.Device.getChannelId")]
    [InlineData("""{"android":{"messages":[{"method":"callCScriptFunc"}]}}""", "$.android.messages[0].hashCode")]
    [InlineData("""{"ios":{"events":{"login":[{"key":"logon"}]}}}""", "$.ios.events.login[0].key")]
    [InlineData("""{"ios":""", "not JSON")]
    public void Faults_name_the_file_and_the_key(string text, string expected)
    {
        var failure = Assert.Throws<JsonException>(() => SimulatedHostsFile.Parse(text, "hosts.json"));

        Assert.StartsWith("hosts.json: ", failure.Message);
        Assert.Contains(expected, failure.Message);
    }

    [Fact]
    public void Event_keys_are_names_or_numbers()
    {
        var (_, ios, _, _) = SimulatedHostsFile.Parse("""{"ios":{"events":{"pay":[{"key":"pay","param":"ok"},{"key":2003}]}}}""", "hosts.json");

        // The number 2003 and the name adRewardVerify give the same key, and an event without
        // "param" carries an empty string.
        Assert.Equal([new IosEvent(OCEventKey.pay, "ok"), new IosEvent(OCEventKey.adRewardVerify, "")], ios.Events["pay"]);
    }
}
