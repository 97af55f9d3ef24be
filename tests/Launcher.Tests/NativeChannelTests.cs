/*
 * Runs a full version check with the real NativeLauncherBridges in place of the recording ones, so
 * the channel id comes from a host configuration file written by the test.
 */
using Kelvora.Bridges;
using Kelvora.Engine.Platform;

namespace Kelvora.Launcher.Tests;

/// <summary>The version check asks the platform's native plug-in for the channel id, here through the simulated Android host.</summary>
public class NativeChannelTests : VersionCheckTestBase
{
    [Fact]
    public void On_android_the_host_plugins_channel_picks_the_installer_record()
    {
        string hosts = Path.Combine(DataFolder, "native_hosts.json");
        File.WriteAllText(hosts, """{ "android": { "plugins": { "Device": { "getChannelId": "c2" } } } }""");
        NativeHosts.ConfigPath = hosts;
        Application.Platform = RuntimePlatform.Android;
        UpdateHelp help = CreateHelp(bridges: new NativeLauncherBridges());

        // The reply lists c1 at 9.0.0 before c2 at 8.0.0, so taking the first or the highest entry
        // would fail.
        Check(help, InstallerUpdateTests.InstallerReply("7.0.0", extra: ""","apkDataList":[{"channel":"c1","version":"9.0.0"},{"channel":"c2","version":"8.0.0"}]"""));

        Assert.Equal("8.0.0", View.ApkDialogs.Single().version);
        Assert.True(LoggedLine("channelID:c2"));
    }
}
