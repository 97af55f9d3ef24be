using System.Globalization;
using Kelvora.Engine.Content;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Net;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>
/// The flow both browser launchers share: the version check that names the content system's
/// settings file (three attempts, 1 and 1.5 seconds apart), the tip dialog with its retry, the
/// content start, the hot-update assemblies and the switch to the game or review scene.
/// </summary>
/// <remarks>
/// The variants differ in how they build the version key and where the reply may come from
/// (<see cref="checkVersion"/>), whether they show the loading line and the background, and which
/// scene they enter. Everything runs on the main thread as tasks that yield to the frame loop.
/// Version check result codes: 0 success (or no check wanted), 1 the request failed, 2 the reply
/// cannot be read, 3 the reply has no usable settings name.
/// </remarks>
public abstract class BrowserLauncher : Behaviour
{
    /// <summary>Result code: the check succeeded, or the build does not update.</summary>
    public const int ResultOk = 0;

    /// <summary>Result code: the request failed (no connection, error status, time-out).</summary>
    public const int ResultRequestFailed = 1;

    /// <summary>Result code: the reply is not a version reply.</summary>
    public const int ResultUnreadable = 2;

    /// <summary>Result code: the reply names no usable settings file.</summary>
    public const int ResultNoHash = 3;

    /// <summary>Seconds a version request may take.</summary>
    public const int VersionTimeoutSeconds = 8;

    /// <summary>Pause before the second version attempt, in milliseconds.</summary>
    public const int SecondAttemptPauseMs = 1000;

    /// <summary>Pause before the third version attempt, in milliseconds.</summary>
    public const int ThirdAttemptPauseMs = 1500;

    /// <summary>Frames between entering the new scene and removing the objects tagged "update" or releasing the background.</summary>
    public const int CleanUpFrames = 15;

    /// <summary>Tag of the launcher objects removed after the review scene has been entered.</summary>
    public const string UpdateTag = "update";

    /// <summary>Tip text of a failed version check; "{0}" is the result code.</summary>
    public const string CheckFailedText = "检测资源失败，请检查网络并重试！({0})";

    /// <summary>Error line of a reply that cannot be read.</summary>
    public const string ReplyErrorLine = "热更接口返回数据错误！";

    /// <summary>Error line of a reply without a usable settings name.</summary>
    public const string NoHashErrorLine = "热更接口返回数据错误！hash 或 dev_hash 为null";

    /// <summary>Prefix of the review scene's address; the build's game type follows it.</summary>
    public const string ReviewScenePrefix = "WXMiGame_";

    private const int ScenePriority = 100;

    /// <summary>The popup layer "Canvas/popup_layer"; found at start-up.</summary>
    public SceneObject? popup_layer;

    /// <summary>The tip dialog "updatetips_webgl"; found at start-up, hidden by the scene's author.</summary>
    public SceneObject? tipView;

    /// <summary>The tip dialog's retry button "BtnSure".</summary>
    public Button? tipBtn;

    /// <summary>The tip dialog's message "Update/text".</summary>
    public Text? tipText;

    /// <summary>Content address of the game scene.</summary>
    public string addressGameScene = "GameScene";

    /// <summary>Content address of the review scene; "WXMiGame_" + the build's game type once a version check has seen a type above 0.</summary>
    public string addressGameMin = ReviewScenePrefix + "0";

    /// <summary>The scene load under way; null before <see cref="EnterGame"/>.</summary>
    internal ContentHandle<SceneInstance>? sceneAsy;

    /// <summary>The downloaded loading background; owned here and destroyed once the game scene is active.</summary>
    internal Texture2D? m_updatebgtex;

    private Task<bool>? _start;

    /// <summary>The start sequence's task, for whoever waits for the launcher; null before the first frame.</summary>
    public Task<bool>? Running => _start;

    /// <summary>Whether this build is the one under review; set by a version check.</summary>
    protected abstract bool Audit { get; set; }

    /// <summary>Whether the start sequence downloads the loading background before finding the views.</summary>
    protected abstract bool LoadsBackgroundAtStart { get; }

    /// <summary>The address <see cref="EnterGame"/> loads.</summary>
    protected abstract string SceneToEnter { get; }

    /// <summary>One version check; <paramref name="time"/> is the attempt, 1 to 3.</summary>
    /// <returns>The result code.</returns>
    public abstract Task<int> checkVersion(int time);

    /// <summary>Sets the loading line to <paramref name="percent"/>; the variant without one ignores it.</summary>
    protected virtual void SetLoading(int percent) { }

    /// <summary>Finds the loading line; the variant without one has nothing to find.</summary>
    protected virtual void FindLoadingLine() { }

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (string name in new[] { "Canvas", "Camera" })
            if (SceneObject.Find(name) is { } kept) SceneObject.DontDestroyOnLoad(kept);
        _start = StartSequence();
        _start.Forget();
    }

    private async Task<bool> StartSequence()
    {
        if (LoadsBackgroundAtStart) await InitLoadView();
        await InitView();
        return await InitStart();
    }

    /// <summary>
    /// Shows the build's <c>BgUrl</c> picture as the loading background "Canvas/ui_layer" /
    /// "bg/Image" when the URL contains "http"; a failed download leaves the image without a sprite.
    /// </summary>
    public virtual async Task<bool> InitLoadView()
    {
        string? url = GameBuildConfig.Instance.GetConfig().BgUrl;
        if (string.IsNullOrEmpty(url) || !url.Contains("http", StringComparison.Ordinal)) return true;
        Image? image = SceneObject.Find("Canvas/ui_layer")?.Transform.Find("bg/Image")?.SceneObject.GetComponent<Image>();
        // Without a sprite the image is not drawn (rather than as a blank white box): the scene's own backdrop behind it shows.
        if (image != null)
        {
            image.Sprite = null;
            image.Enabled = false;
        }
        using WebRequest request = WebRequest.GetTexture(url);
        request.MaxBytes = GameBuildConfig.Instance.MaxPictureBytes;
        try
        {
            await request.SendWebRequest();
        }
        catch (WebRequestException)
        {
            // The error text is logged below either way.
        }
        Log.Debug("InitLoadView " + request.Error);
        if (request.Result != WebRequestResult.Success || request.Texture is not { } texture) return true;
        m_updatebgtex = texture;
        if (image != null && !image.IsDestroyed)
        {
            image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new(0.5f, 0.5f));
            image.Enabled = true;
        }
        return true;
    }

    /// <summary>Finds the tip dialog, its message and retry button (and the loading line), wires the button and shows 10 %.</summary>
    /// <exception cref="InvalidOperationException">The scene lacks one of the objects; the message names it.</exception>
    public Task<bool> InitView()
    {
        popup_layer = Required(SceneObject.Find("Canvas/popup_layer"), "Canvas/popup_layer");
        tipView = Required(popup_layer.Transform.Find("updatetips_webgl")?.SceneObject, "Canvas/popup_layer/updatetips_webgl");
        tipText = Required(tipView.Transform.Find("Update/text")?.SceneObject.GetComponent<Text>(), "updatetips_webgl/Update/text (a text)");
        tipBtn = Required(tipView.Transform.Find("BtnSure")?.SceneObject.GetComponent<Button>(), "updatetips_webgl/BtnSure (a button)");
        tipBtn.OnClick.AddListener(TipsBtnClick);
        LabelTipDialog();
        FindLoadingLine();
        SetLoading(10);
        return Task.FromResult(true);
    }

    /// <summary>Version check, content start, assemblies, scene switch; false (with the tip dialog shown) when the version check failed.</summary>
    public async Task<bool> InitStart()
    {
        int result = await StartCheckVersion();
        SetLoading(60);
        if (result > 0)
        {
            SetTips(string.Format(CultureInfo.InvariantCulture, CheckFailedText, result));
            SetHint(BrowserLauncherTexts.CheckFailed(LanguageMgr.Instance.CurrentLanguage, result));
            return false;
        }
        await InitAA();
        await GameBuildConfig.Instance.LoadAssembliesToWebGL();
        SetLoading(75);
        EnterGame();
        return true;
    }

    /// <summary>Up to three version checks, the second 1000 ms and the third 1500 ms after the one before; the first result of 0 or below, or the third's.</summary>
    public async Task<int> StartCheckVersion()
    {
        int result = await checkVersion(1);
        if (result <= 0) return result;
        await Frames.Delay(SecondAttemptPauseMs / 1000f);
        result = await checkVersion(2);
        if (result <= 0) return result;
        await Frames.Delay(ThirdAttemptPauseMs / 1000f);
        return await checkVersion(3);
    }

    /// <summary>
    /// Starts the content system on the settings file chosen by the version check; a failure is
    /// logged and the flow goes on. Settings of a release older than the newest installed on this
    /// build's line are refused, and the installed release's settings file is started instead;
    /// a release that starts counts as installed.
    /// </summary>
    public async Task<bool> InitAA()
    {
        string line = Audit ? ContentReleases.AuditLine : GameBuildConfig.Instance.IsRel() ? ContentReleases.NormalLine : ContentReleases.DevelopmentLine;
        ContentHandle<IReadOnlyList<IResourceLocator>> init = AddressableMgr.InitializeContent(line);
        await Frames.WaitUntil(() => init.IsDone);
        if (init.OperationException is ContentException { Failure: ContentFailure.Stale }
            && ContentReleases.Installed(line) is { } installed && installed.Name != ContentSystem.SettingsFileName)
        {
            Log.Warning($"keeping the installed release {installed.Release} (settings '{installed.Name}')");
            init.Release();
            ContentSystem.SettingsFileName = installed.Name;
            init = AddressableMgr.InitializeContent(line);
            await Frames.WaitUntil(() => init.IsDone);
        }
        if (init.Status == ContentOperationStatus.Succeeded)
        {
            Log.Debug("InitAA succeeded: " + ContentSystem.SettingsFileName);
            AddressableMgr.RecordInstalledRelease(ContentSystem.SettingsFileName);
        }
        else
        {
            Log.Warning("InitAA failed: " + init.OperationException?.Message);
        }
        init.Release();
        await Frames.Delay(0.001f);
        return true;
    }

    /// <summary>Loads the scene to enter, replacing the launcher scene without activating it; <see cref="OnSceneLoaded"/> finishes.</summary>
    public void EnterGame()
    {
        sceneAsy = ContentSystem.LoadSceneAsync(SceneToEnter, LoadSceneMode.Single, activateOnLoad: false, ScenePriority);
        sceneAsy.Completed += OnSceneLoaded;
    }

    /// <summary>Activates the loaded scene (a failure is only logged), then starts the clean-ups.</summary>
    public void OnSceneLoaded(ContentHandle<SceneInstance> obj)
    {
        if (obj.Status != ContentOperationStatus.Succeeded)
        {
            Log.Error("Failed to load scene at address: " + addressGameScene);
            if (obj.OperationException != null) Log.Warning(obj.OperationException.Message);
            return;
        }
        SetLoading(100);
        Log.Debug("LoadSceneAsync Succeeded");
        obj.Result!.Activate();
        if (Audit) CleanUpdateObj().Forget();
        if (m_updatebgtex != null) CleanBgTex().Forget();
    }

    /// <summary>Collects the objects tagged "update" now and destroys them 15 frames later.</summary>
    public async Task CleanUpdateObj()
    {
        SceneObject[] tagged = SceneObject.FindObjectsWithTag(UpdateTag);
        for (int i = 0; i < CleanUpFrames; i++) await Frames.NextFrame();
        foreach (SceneObject obj in tagged) SceneObject.Destroy(obj);
    }

    /// <summary>Destroys the downloaded loading background 15 frames from now.</summary>
    public async Task CleanBgTex()
    {
        Texture2D? texture = m_updatebgtex;
        for (int i = 0; i < CleanUpFrames; i++) await Frames.NextFrame();
        SceneObject.Destroy(texture);
        if (m_updatebgtex == texture) m_updatebgtex = null;
    }

    /// <summary>Shows the tip dialog with <paramref name="str"/> as its message and no translation line.</summary>
    public void SetTips(string str = "")
    {
        if (tipText != null) tipText.Value = str;
        SetHint("");
        tipView?.SetActive(true);
    }

    /// <summary>The line under the tip message "Update/hint" that repeats it in the player's language; nothing when the scene has none.</summary>
    private void SetHint(string text)
    {
        if (tipView?.Transform.Find("Update/hint")?.SceneObject.GetComponent<Text>() is { } hint) hint.Value = text;
    }

    /// <summary>Labels the dialog's title and retry button in the player's language, when the scene has them.</summary>
    private void LabelTipDialog()
    {
        Aot_LanguageTypeEnum language = LanguageMgr.Instance.CurrentLanguage;
        if (tipView?.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } title) title.Value = BrowserLauncherTexts.Title(language);
        if (tipBtn?.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label) label.Value = BrowserLauncherTexts.Retry(language);
    }

    /// <summary>
    /// Fits <paramref name="trs"/> to the canvas as the update screen does (see
    /// <see cref="UpdateView.SetResolutionFitRoot"/>), with its log line.
    /// </summary>
    public void SetResolutionFitRoot(RectTransform trs) => CanvasFit.FitRoot(trs, this);

    /// <summary>
    /// Asks the version service at <paramref name="url"/> and chooses the settings file from the
    /// reply (steps shared by both variants).
    /// </summary>
    /// <param name="url">The version endpoint with its key.</param>
    /// <param name="noCache">Sends "Cache-Control: no-cache".</param>
    /// <param name="gameType">The game type the review test uses.</param>
    protected async Task<int> AskVersionService(string url, bool noCache, int gameType)
    {
        using WebRequest request = WebRequest.Get(url);
        request.Timeout = VersionTimeoutSeconds;
        request.MaxBytes = GameBuildConfig.Instance.MaxReplyBytes;
        if (noCache) request.SetRequestHeader("Cache-Control", "no-cache");
        Log.Debug(url);
        try
        {
            await request.SendWebRequest();
        }
        catch (WebRequestException)
        {
            // Reported below from the request's own state.
        }
        if (request.Result != WebRequestResult.Success)
        {
            Log.Debug("checkVersion is error" + request.Error);
            return ResultRequestFailed;
        }
        string body = request.Text ?? "";
        Log.Debug(body);
        VersionData? data = ReadVersionData(body);
        if (data == null) return ResultUnreadable;
        GameBuildStruct config = GameBuildConfig.Instance.GetConfig();
        string? name = config.IsRel ? data.hash : data.dev_hash;
        if (gameType > 0 && !string.IsNullOrEmpty(data.audit_ver) && string.Equals(data.audit_ver, config.AppVersion, StringComparison.Ordinal))
        {
            Audit = true;
            name = addressGameMin + ".json";
        }
        return UseSettings(name);
    }

    /// <summary>The <c>versionData</c> of a version reply; null (with the error line logged) when the text is not one.</summary>
    protected static VersionData? ReadVersionData(string text)
    {
        try
        {
            if (BuildResources.Parse<UrlVersionData>(text, "version reply").versionData is { } data) return data;
        }
        catch (InvalidDataException e)
        {
            Log.Debug(e.Message);
        }
        Log.Debug(ReplyErrorLine);
        return null;
    }

    /// <summary>
    /// Hands <paramref name="name"/> to the content system as its settings file; a missing name, or
    /// one that is a path rather than a file name of the build's data folder, gives result 3.
    /// </summary>
    protected static int UseSettings(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Error(NoHashErrorLine);
            return ResultNoHash;
        }
        Log.Debug("SetSettingsJsonName --------------> " + name);
        ContentSystem.SettingsFileName = name;
        return ResultOk;
    }

    /// <summary>The version key "{0}_{1}_{2}": platform word, server id, "1" for a release build or "0".</summary>
    protected static string VersionKey(string word, GameBuildStruct config) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", word, config.ServerID, config.IsRel ? "1" : "0");

    private void TipsBtnClick()
    {
        tipView?.SetActive(false);
        _start = InitStart();
        _start.Forget();
    }

    private T Required<T>(T? found, string what) where T : class =>
        found ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}': the scene has no {what}");
}
