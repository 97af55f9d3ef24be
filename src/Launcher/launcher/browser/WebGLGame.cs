using System.Globalization;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>
/// The browser launcher: asks the version service which settings file the content system starts
/// from, starts it, loads the hot-update assemblies and enters the game scene, or the review scene
/// when the running build is the one under review. It shows a loading line with the percentage
/// reached and the build's loading background.
/// </summary>
/// <remarks>
/// The version key is the build's <c>GameName</c> (or "wx"), its server id and "1"/"0" for a
/// release build. The loading line reads "正在初始化资源 {0}%..." at 10, 30, 60, 75 and 100 %.
/// </remarks>
public sealed class WebGLGame : BrowserLauncher
{
    /// <summary>The loading line's format; "{0}" is the whole percentage.</summary>
    public const string LoadingFormat = "正在初始化资源 {0}%...";

    /// <summary>Platform word of the version key when the build names none.</summary>
    public const string DefaultPlatformWord = "wx";

    /// <summary>The loading line "Canvas/ui_layer/bg/Text"; found at start-up.</summary>
    public Text? loadTipText;

    /// <summary>Set when the version reply says that this build is the one under review; the review scene is entered then.</summary>
    public bool IsAudit;

    /// <inheritdoc/>
    protected override bool Audit
    {
        get => IsAudit;
        set => IsAudit = value;
    }

    /// <inheritdoc/>
    protected override bool LoadsBackgroundAtStart => true;

    /// <inheritdoc/>
    protected override string SceneToEnter => IsAudit ? addressGameMin : addressGameScene;

    /// <inheritdoc/>
    protected override void FindLoadingLine() =>
        loadTipText = SceneObject.Find("Canvas/ui_layer/bg/Text")?.GetComponent<Text>()
            ?? throw new InvalidOperationException($"{nameof(WebGLGame)} on '{SceneObject.Name}': the scene has no Canvas/ui_layer/bg/Text (a text)");

    /// <inheritdoc/>
    protected override void SetLoading(int percent)
    {
        if (loadTipText != null) loadTipText.Value = string.Format(CultureInfo.InvariantCulture, LoadingFormat, percent);
    }

    /// <inheritdoc/>
    public override async Task<int> checkVersion(int time)
    {
        Log.Debug("checkVersion time = " + time.ToString(CultureInfo.InvariantCulture));
        SetLoading(30);
        GameBuildConfig build = GameBuildConfig.Instance;
        GameBuildStruct config = build.GetConfig();
        if (!config.IsUpdate) return ResultOk;
        string loginUrl = build.GetServer().login_url ?? "";
        if (config.GameType > 0) addressGameMin = ReviewScenePrefix + config.GameType.ToString(CultureInfo.InvariantCulture);
        string word = string.IsNullOrEmpty(config.GameName) ? DefaultPlatformWord : config.GameName;
        string key = VersionKey(word, config);
        return await AskVersionService(loginUrl + "/version?key=" + key, noCache: false, config.GameType);
    }
}
