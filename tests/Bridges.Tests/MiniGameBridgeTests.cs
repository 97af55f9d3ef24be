/*
 * Drives the WXFunc and DYFunc bridges against simulated mini-game runtimes and checks what
 * reaches the runtime, what comes back and how long the bridge objects live. A runtime comes
 * either from an object assigned to NativeHosts or from the JSON file at NativeHosts.ConfigPath,
 * and is reached only on the WebGL platform. Platform and hosts must be chosen before a bridge is
 * used, which the constructor does for the default case of no runtime.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Bridges.Tests;

public class MiniGameBridgeTests : BridgeTest
{
    public MiniGameBridgeTests()
    {
        Application.Platform = RuntimePlatform.WebGLPlayer;
        // No file: the runtimes are absent unless a test installs or configures one.
        NativeHosts.ConfigPath = Path.Combine(Path.GetTempPath(), $"kelvora-no-hosts-{Guid.NewGuid():N}.json");
    }

    /// <summary>
    /// Makes seven calls in a fixed order that the recorded call list is later compared with. Only
    /// GetJSConf and CallCustom return a value, so answers gains two entries.
    /// </summary>
    private static void CallEverything(WXFunc wx, List<string> answers)
    {
        wx.InitSDK();
        wx.Login();
        wx.Pay("{\"sku\":1}");
        wx.AdReport("{\"ad\":2}");
        wx.GameReport("{\"lv\":3}");
        answers.Add(wx.GetJSConf());
        answers.Add(wx.CallCustom("{\"cmd\":\"x\"}"));
    }

    [Theory]
    [InlineData(RuntimePlatform.WebGLPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Without_the_runtime_every_operation_does_nothing_and_answers_the_empty_string(RuntimePlatform platform)
    {
        Application.Platform = platform;
        // A runtime installed for the browser build must not be reached on another platform.
        var elsewhere = new SimulatedMiniGameRuntime(new MiniGameRuntimeConfig { Answers = new Dictionary<string, string?> { ["JB_Conf"] = "conf" } });
        // On WebGL nothing is installed, so the empty answers there come from the runtime's
        // absence. On Android one is installed that would answer "conf", so an empty answer and an
        // empty call list show that the platform check comes first.
        if (platform != RuntimePlatform.WebGLPlayer) NativeHosts.WeChatRuntime = elsewhere;
        var answers = new List<string>();

        CallEverything(WXFunc.Instance!, answers);
        DYFunc.Instance!.InitSelf();

        Assert.Equal(["", ""], answers);
        Assert.Empty(elsewhere.Calls);
    }

    [Fact]
    public void With_the_simulated_runtime_from_the_file_the_calls_reach_it_and_its_answers_come_back()
    {
        string file = Path.Combine(Path.GetTempPath(), $"kelvora-hosts-{Guid.NewGuid():N}.json");
        // The empty "dy" section still provides a Douyin runtime, one without answers; that is
        // enough for InitSelf to be recorded.
        File.WriteAllText(file, """{"minigame":{"wx":{"answers":{"JB_Conf":"{\"env\":\"release\"}","JB_CallCustom":"{\"ok\":true}"}},"dy":{}}}""");
        try
        {
            NativeHosts.ConfigPath = file;
            var answers = new List<string>();

            CallEverything(WXFunc.Instance!, answers);
            DYFunc.Instance!.InitSelf();

            Assert.Equal(["{\"env\":\"release\"}", "{\"ok\":true}"], answers);
            var wx = (SimulatedMiniGameRuntime)NativeHosts.WeChat()!;
            // Arguments must arrive as the unchanged JSON text, and calls without an argument are
            // recorded with null. The recorded names are those of the runtime's functions, which
            // differ from the bridge's method names.
            Assert.Equal(
                [new("JB_InitMiniGame", null), new("JB_Login", null), new("JB_StartPay", "{\"sku\":1}"), new("JB_AdRePort", "{\"ad\":2}"),
                 new("JB_GameRePort", "{\"lv\":3}"), new("JB_Conf", null), new MiniGameCall("JB_CallCustom", "{\"cmd\":\"x\"}")],
                wx.Calls);
            // The two runtimes keep separate records, so none of the seven WXFunc calls may appear
            // here.
            Assert.Equal([new MiniGameCall("InitSelf", null)], ((SimulatedMiniGameRuntime)NativeHosts.Douyin()!).Calls);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_bridge_object_is_made_once_and_survives_a_scene_change()
    {
        WXFunc first = WXFunc.Instance!;
        WXFunc second = WXFunc.Instance!;
        // The new scene holds an object of its own; finding "Other" later proves that the load
        // took place, without which the bridge's survival would mean nothing.
        SceneManager.Register("next", scene => _ = new SceneObject("Other", scene));
        SceneManager.LoadScene("next");
        Player.Step();
        Player.Step();

        Assert.Same(first, second);
        Assert.Equal(nameof(WXFunc), first.SceneObject.Name);
        Assert.NotNull(SceneObject.Find("Other"));
        // The lookup goes through the scene objects and not through the static Instance, so it
        // would notice a destroyed object that Instance still referred to.
        Assert.Same(first, SceneObject.Find("WXFunc")?.GetComponent<WXFunc>());
        Assert.Same(first, WXFunc.Instance);
        Assert.Same(DYFunc.Instance, DYFunc.Instance);
    }

    [Fact]
    public void Outside_play_mode_no_bridge_is_made_and_each_use_logs_the_error_again()
    {
        // Quitting leaves play mode, the state in which Instance returns null instead of making an
        // object.
        Player.Quit();
        using var log = new LogCapture();

        Assert.Null(WXFunc.Instance);
        Assert.Null(WXFunc.Instance);
        Assert.Null(DYFunc.Instance);

        // Three reads give three entries: the error is not limited to the first use, and DYFunc
        // reports the same text as WXFunc.
        Assert.Equal([WXFunc.NotPlayingError, WXFunc.NotPlayingError, WXFunc.NotPlayingError], log.Of(LogKind.Error));
        Assert.Null(SceneObject.Find("WXFunc"));
    }

    [Fact]
    public void A_malformed_runtime_section_is_an_error_naming_the_file_and_key()
    {
        var failure = Assert.Throws<System.Text.Json.JsonException>(() =>
            SimulatedHostsFile.Parse("""{"minigame":{"wx":{"answers":{"JB_Conf":3}}}}""", "hosts.json"));

        Assert.Equal("hosts.json: $.minigame.wx.answers.JB_Conf must be a string or null", failure.Message);
    }
}
