using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Kelvora.Launcher.Tests.Driver;

namespace Kelvora.Launcher.Tests.Browser;

/// <summary>
/// The browser launcher against real content: the content built with a review scene, the
/// browser build's data folder holding the settings files a reply may name, the content service
/// (or a test server) answering the version check, and the browser launcher scene started in a
/// fresh player. Game time is the fixed 0.1-second step, and each log line is recorded with the
/// game time it was written at.
/// </summary>
public abstract class BrowserTestBase : DriverTestBase
{
    protected const string ReviewAddress = "WXMiGame_2";
    protected const string ReviewRootName = "ReviewRoot";
    protected const string AppVersion = "1.4.0";

    private readonly List<(string Text, float At)> _timedLog = new();

    protected BrowserTestBase()
    {
        Write("scenes/WXMiGame_2.scene", $$"""{ "format": "kelvora.scene", "version": 1, "name": "{{ReviewAddress}}", "objects": [ { "id": 1, "name": "{{ReviewRootName}}" } ] }""");
        Log.MessageReceived += RecordTimed;
    }

    protected BrowserLauncher Launcher { get; private set; } = null!;

    /// <summary>The settings file name the content service's reply names in these tests.</summary>
    protected string SettingsName => "settings_" + CatalogName + ".json";

    /// <summary>Builds the content (game and review scenes in one remote group) and places the browser settings files.</summary>
    protected void BuildBrowserContent(string? signingKeyPem = null)
    {
        BuildContent(sceneRemote: true, signingKeyPem: signingKeyPem,
            moreAddresses: new Dictionary<string, string> { [ReviewAddress] = "scenes/WXMiGame_2.scene" });
        string served = Path.Combine(Build!.ServerFolder, "update", "catalog", SettingsName);
        string data = Path.Combine(Build.PackageFolder, "StreamingAssets", "aa");
        foreach (string name in new[] { SettingsName, ReviewAddress + ".json" })
        {
            File.Copy(served, Path.Combine(data, name), overwrite: true);
            if (File.Exists(served + ".sig")) File.Copy(served + ".sig", Path.Combine(data, name + ".sig"), overwrite: true);
        }
    }

    /// <summary>A version service answering the browser key "wx_0_0" (and "wx_0_1") with <paramref name="versionData"/>.</summary>
    protected void StartVersionService(string versionData, HeldPort? port = null) =>
        StartServer(port, $$"""{ "wx_0_0": { "versionData": {{versionData}} }, "wx_0_1": { "versionData": {{versionData}} } }""");

    /// <summary>
    /// Starts the browser launcher scene with the given build configuration keys (JSON members,
    /// without braces); <paramref name="author"/> may change the launcher before it starts.
    /// </summary>
    protected void LaunchBrowser(string configMembers = "", bool testVariant = false, Action<BrowserLauncher>? author = null, string? loginUrl = null)
    {
        _timedLog.Clear();
        string members = configMembers.Length == 0 ? "" : "," + configMembers;
        NewClient($$"""{"ServerID":0,"IsUpdate":true,"IsRel":false,"AppVersion":"{{AppVersion}}"{{members}}}""", RuntimePlatform.WebGLPlayer, loginUrl);
        var scene = SceneManager.CreatePendingScene(Kelvora.Launcher.LauncherScene.Name);
        BrowserLauncherScene.Build(scene, testVariant);
        Launcher = scene.GetRootObjects().Single(o => o.Name == "Mgr").GetComponent<BrowserLauncher>()!;
        author?.Invoke(Launcher);
        SceneManager.Activate(scene, LoadSceneMode.Single);
    }

    protected bool InScene(string rootName) => SceneObject.Find(rootName) != null;

    protected bool TipVisible => SceneObject.Find("Canvas/popup_layer/updatetips_webgl") is { ActiveInHierarchy: true };

    protected string TipMessage => SceneObject.Find("Canvas/popup_layer/updatetips_webgl/Update/text")!.GetComponent<Text>()!.Value;

    protected string LoadingLine => SceneObject.Find("Canvas/ui_layer/bg/Text")?.GetComponent<Text>()?.Value ?? "";

    protected void PressRetry() => SceneObject.Find("Canvas/popup_layer/updatetips_webgl/BtnSure")!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>Game times (seconds since the player started) of the log lines starting with <paramref name="prefix"/>.</summary>
    protected float[] TimesOf(string prefix)
    {
        lock (_timedLog) return _timedLog.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.At).ToArray();
    }

    protected override void CleanUp()
    {
        Log.MessageReceived -= RecordTimed;
        base.CleanUp();
    }

    private void RecordTimed(string text, string stack, LogKind kind)
    {
        // Lines from other threads carry no game time of their own; the flow's lines are written on the main thread.
        if (!InThisTest || !MainThread.IsMainThread) return;
        lock (_timedLog) _timedLog.Add((text, Time.TimeSinceStart));
    }
}
