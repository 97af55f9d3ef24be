using System.Globalization;
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher driver on the launcher scene's "Mgr" object: reads the build configuration,
/// runs the version check, the catalogue and content update or the installer offer, loads the
/// hot-update assemblies and hands over to the game scene "GameScene". It owns the launcher's
/// timers (health notice, progress refresh, initialisation time-out, download stall) and shows
/// every failure through <see cref="UpdateError"/>.
/// </summary>
/// <remarks>
/// Everything runs on the main thread; only <see cref="CaptureLog"/> may be called from any
/// thread, and it hands its reaction to the main thread. The game scene is never activated
/// before the notice has been shown for <see cref="SHOW_TIME"/> seconds.
/// </remarks>
public sealed partial class AddressableUpdater : Behaviour, IAddressableUpdater, IShowTimeOwner
{
    /// <summary>Download progress refresh period, in seconds.</summary>
    public const float UPDATA_TIME = 0.1f;

    /// <summary>Seconds the content system's initialisation may take before it counts as timed out.</summary>
    public const float CHECKTIMEMAX = 12.2f;

    /// <summary>Limit of the download stall counter <c>downTime</c>, in seconds.</summary>
    public const float CHECK_ERR_TIME = 38.5f;

    private const int MessageConfirm = 6;
    private const int MessageUpdateSuccessful = 9;
    private const int MessageInitFailed = 11;
    private const int MessageHotUpdateFailed = 12;
    private const int MessageSceneSwitchFailed = 14;
    private const string RestartLabel = "重启";
    private const int ScenePriority = 100;

    /// <summary>The launcher object "Mgr"; the update screen is taken from it.</summary>
    public SceneObject? mgr;

    /// <summary>Made visible when the content check starts looking at what to download.</summary>
    public SceneObject? downLoad;

    internal bool checkingUpdate;
    internal bool needUpdate;
    internal bool isUpdating;
    internal UpdateHelp? UpdataHelp;
    internal float checkUpdateTime;
    internal float updateRefreshTime;
    internal List<string>? needUpdateCatalogs;

    /// <summary>Kept for code loaded later; the driver does not use it.</summary>
    internal ContentHandle<IReadOnlyList<IResourceLocator>>? updateHandle;

    /// <summary>Least time in seconds the health notice is shown before the game scene is activated.</summary>
    public float SHOW_TIME = 2.2f;

    /// <summary>The frame mark of the frame in which the notice's least show time ran out (start-up is measured from it).</summary>
    public const string NoticeTimeOverMark = "notice time over";

    float IShowTimeOwner.SHOW_TIME
    {
        get => SHOW_TIME;
        set => SHOW_TIME = value;
    }

    internal string addressGameScene = "GameScene";

    /// <summary>Set once a content download was needed; the download is released after the game scene has loaded.</summary>
    public bool mustUpdate;

    internal bool canEnter;
    internal float showTime;
    internal float downTime;
    internal float downProgress;
    internal bool downChange = true;

    /// <summary>Kept for code loaded later; the driver does not use it.</summary>
    internal VersionData? versionData;

    internal ServerData? server;
    internal List<ContentLocation> downLoadLocations = new();
    internal DownloadHandle? downloadHandler;
    internal DateTime downDateTime;
    internal Action? delayAction;
    internal IUpdateView? view;
    internal List<string> sceneObjList = new();
    internal int sceneStauts;
    internal SceneInstance? ugui;
    internal SceneObject? reportObj;
    internal float runtime;
    internal ContentHandle<SceneInstance>? sceneAsy;

    private bool _subscribed;
    // The player this driver runs in: the log is the process's, and other players' lines are not this driver's business.
    private Player? _player;
    private float _loggedSceneProgress = float.NaN;

    private IUpdateView View => view ?? throw new InvalidOperationException($"{nameof(AddressableUpdater)} on '{SceneObject.Name}': the update screen is not known before start-up");

    /// <inheritdoc />
    protected override void Start()
    {
        sceneObjList.Add("Mgr");
        sceneObjList.Add("EventSystem");
        sceneObjList.Add("Directional Light");
        if (mgr == null) throw new InvalidOperationException($"{nameof(AddressableUpdater)} on '{SceneObject.Name}': field 'mgr' is not set");
        view = mgr.GetComponent<IUpdateView>()
            ?? throw new InvalidOperationException($"{nameof(AddressableUpdater)}: object '{mgr.Name}' has no update screen component");
        InitReporter();
        InitServer().Forget();
        foreach (string name in new[] { "Canvas", "Camera" })
        {
            SceneObject? kept = SceneObject.Find(name);
            if (kept != null) SceneObject.DontDestroyOnLoad(kept);
        }
        _player = Player.Current;
        Log.MessageReceived += CaptureLog;
        _subscribed = true;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Log.Debug("AddressableUpdater OnDestroy");
        if (_subscribed) Log.MessageReceived -= CaptureLog;
        _subscribed = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        runtime += dt;

        if (isUpdating && downloadHandler is { IsValid: true })
        {
            updateRefreshTime += dt;
            if (updateRefreshTime > UPDATA_TIME)
            {
                updateRefreshTime = 0;
                UpdateDownLoad();
            }
            if (1.5 * SHOW_TIME <= runtime) View.CleanNoticePanel();
        }

        if (checkingUpdate)
        {
            checkUpdateTime += dt;
            if (checkUpdateTime > CHECKTIMEMAX) CheckForCatalogTimeOut();
        }

        if (showTime < SHOW_TIME)
        {
            showTime += dt;
            if (showTime >= SHOW_TIME)
            {
                FrameMarks.Mark(NoticeTimeOverMark);
                if (canEnter) EnterGame().Forget();
            }
        }

        // Written when the progress moves, not every frame: a slow scene load would flood the log.
        if (sceneStauts >= 1 && sceneAsy is { IsDone: false } && sceneAsy.Progress != _loggedSceneProgress)
        {
            _loggedSceneProgress = sceneAsy.Progress;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "GameScene loading {0} runtime={1}", sceneAsy.Progress, runtime));
        }
    }

    /// <summary>Shows or hides the on-screen log viewer "Reporter" by the build's release-log flag; nothing without that object.</summary>
    public void InitReporter()
    {
        SceneObject? reporter = SceneObject.FindIncludingInactive("Reporter");
        if (reporter == null) return;
        bool relLog = GameBuildConfig.Instance.IsRelLog();
        reportObj = reporter;
        reporter.SetActive(relLog);
        SetReportEnable(relLog);
    }

    /// <summary>Shows the log viewer when <paramref name="bActive"/> is set or on the Windows desktop editor, hides it otherwise.</summary>
    public void SetReportEnable(bool bActive)
    {
        if (reportObj == null) return;
        reportObj.SetActive(bActive || Application.Platform == RuntimePlatform.WindowsEditor);
    }

    /// <summary>
    /// Reads the build configuration and starts the version check; a build without updates
    /// initialises the content system and enters the game once it is ready.
    /// </summary>
    public async Task InitServer()
    {
        showTime = 0;
        canEnter = false;
        GameBuildConfig config = GameBuildConfig.Instance;
        await config.InitConfigFormSteamAsset();
        server = config.GetServer();
        UpdataHelp = new UpdateHelp();
        UpdataHelp.init(server, this, View);
        if (!config.IsNotUpdate())
        {
            StartCheckVersion();
            return;
        }
        if (!config.IsRel() || config.IsRelLog()) SetReportEnable(true);
        AddressableMgr.Instance.GetAddressableLable();
        AddressableMgr.InitAA(ready =>
        {
            if (ready) EnterGame().Forget();
        });
    }

    /// <summary>
    /// Reacts to an error log line naming a catalogue file ("catalog_" after its first character)
    /// while the content system initialises: message 11, and the confirm button drops the
    /// catalogue and quits. Called from any thread; the reaction runs on the main thread. Lines
    /// written for another player of the process (or outside any player) are not this driver's.
    /// </summary>
    public void CaptureLog(string condition, string stacktrace, LogKind type)
    {
        if (type != LogKind.Error || Player.Current != _player) return;
        if (condition.IndexOf("catalog_", StringComparison.Ordinal) <= 0) return;
        MainThread.Post(() =>
        {
            if (IsDestroyed || !checkingUpdate) return;
            checkingUpdate = false;
            UpdateError(Message(MessageInitFailed), 110);
        });
    }

    /// <summary>
    /// Shows <paramref name="msg"/> in the tip dialog; <paramref name="type"/> decides the confirm
    /// button: 0 label "confirm" only, 1 retry the version check, 2 start the download after all,
    /// 100 quit, 110 drop the downloaded catalogue and quit. Other values change nothing more.
    /// </summary>
    public void UpdateError(string msg, int type)
    {
        Log.Debug("UpdateError,pleas check,msg is" + msg);
        IUpdateView screen = View;
        screen.SetTipText(msg);
        switch (type)
        {
            case 0:
                screen.SetTipBtnStr(Message(MessageConfirm));
                break;
            case 1:
                checkUpdateTime = 0;
                checkingUpdate = false;
                screen.SetTipBtnCB(StartCheckVersion);
                screen.SetTipBtnStr(Message(MessageConfirm));
                break;
            case 2:
                screen.SetTipBtnCB(sureToDownLoad);
                break;
            case 100:
                screen.SetTipBtnCB(reStartApp);
                screen.SetTipBtnStr(RestartLabel);
                break;
            case 110:
                UpdataHelp?.RemoveCatalogBundle();
                screen.SetTipBtnCB(reStartApp);
                screen.SetTipBtnStr(RestartLabel);
                break;
        }
    }

    /// <summary>Quits the application; the user starts it again.</summary>
    public void reStartApp() => Application.Quit();

    /// <summary>Deletes the downloaded catalogue files and the content system's cached copies.</summary>
    public void ReStartCheckVersion() => UpdataHelp?.RemoveCatalogBundle();

    /// <summary>Hides the tip dialog and runs the version check (again).</summary>
    public void StartCheckVersion() => CheckVersion().Forget();

    private async Task CheckVersion()
    {
        View.HideTipView();
        UpdateHelp help = UpdataHelp ?? throw new InvalidOperationException("the version check runs only after InitServer has read the configuration");
        await help.CheckVersionTask(showTime);
    }

    /// <summary>
    /// Loads the hot-update assemblies, then either preloads the game scene (the notice has not
    /// been shown long enough) or activates it. Game code that does not load is logged and shows
    /// message 15 (data error) without entering the game.
    /// </summary>
    public async Task EnterGame()
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "EnterGame---{0}old sceneStauts={1}", runtime, sceneStauts));
        try
        {
            await GameBuildConfig.Instance.LoadAssemblies();
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or InvalidOperationException)
        {
            // Damaged or incompatible game code in the content: the player is told, the launcher stays up.
            Log.Error("the game code in the content could not be loaded: " + e.Message);
            UpdateError(Message(MessageDataError), 100);
            return;
        }
        if (showTime < SHOW_TIME)
        {
            sceneStauts = 1;
            LoadGameScene(activateOnLoad: false);
            canEnter = true;
            return;
        }

        View.UpdateProgress(0.9999f);
        View.SetStatuceText(Message(MessageUpdateSuccessful));
        DestroyLauncherObjects();
        bool arrived = ugui != null && ugui.Scene.IsValid;
        if (canEnter && arrived)
        {
            ChangeUguiScene();
        }
        else if (sceneStauts == 1 && !arrived)
        {
            sceneStauts = 2;
        }
        else
        {
            sceneStauts = 3;
            LoadGameScene(activateOnLoad: true);
        }
    }

    private void LoadGameScene(bool activateOnLoad)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "1LoadSceneAsync{0} sceneStauts={1}", runtime, sceneStauts));
        sceneAsy = ContentSystem.LoadSceneAsync(addressGameScene, LoadSceneMode.Single, activateOnLoad, ScenePriority);
        sceneAsy.Completed += OnSceneLoaded;
    }

    private void DestroyLauncherObjects()
    {
        foreach (string name in sceneObjList)
        {
            SceneObject? found = SceneObject.Find(name);
            if (found != null) SceneObject.Destroy(found);
        }
    }

    /// <summary>Finishes a game scene load: a failure shows message 14 (restart); a success activates or keeps the scene by <c>sceneStauts</c>.</summary>
    public void OnSceneLoaded(ContentHandle<SceneInstance> obj)
    {
        if (obj.Status != ContentOperationStatus.Succeeded)
        {
            Log.Error("Failed to load scene at address: " + addressGameScene);
            if (obj.OperationException != null) Log.Warning(obj.OperationException.Message);
            UpdateError(Message(MessageSceneSwitchFailed), 100);
            return;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "2LoadSceneAsync{0} sceneStauts={1}", runtime, sceneStauts));
        ClearAddressHander();
        switch (sceneStauts)
        {
            case 3:
                View.CleanView();
                break;
            case 2:
                ugui = obj.Result;
                ChangeUguiScene();
                break;
            case 1:
                ugui = obj.Result;
                break;
        }
    }

    /// <summary>Logs a failed unload of the game scene.</summary>
    public void OnSceneUnloaded(ContentHandle obj)
    {
        if (obj.Status != ContentOperationStatus.Succeeded) Log.Error("Failed to unload scene at address: " + addressGameScene);
    }

    /// <summary>After a content download, releases it and forgets its locations.</summary>
    public void ClearAddressHander()
    {
        if (!mustUpdate) return;
        if (downloadHandler is { IsValid: true }) downloadHandler.Release();
        downLoadLocations.Clear();
    }

    /// <summary>Activates the preloaded game scene.</summary>
    public void ChangeUguiScene()
    {
        Log.Debug("3LoadSceneAsync" + runtime.ToString(CultureInfo.InvariantCulture));
        View.CleanView();
        ugui?.Activate();
        Log.Debug("4LoadSceneAsync finsh" + runtime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows <paramref name="str"/> as the status line and <paramref name="progress"/> (0 to 1) on the progress bar.</summary>
    public void SetDownloadView(string str, float progress)
    {
        View.SetStatuceText(str);
        View.UpdateProgress(progress);
    }

    /// <summary>
    /// Runs <paramref name="cb"/> after <paramref name="time"/> seconds. There is one slot: a
    /// second call before the first has fired replaces the action, and both scheduled runs then
    /// run the second one.
    /// </summary>
    public void DelayActionFunc(float time, Action cb)
    {
        delayAction = cb;
        Invoke(nameof(InvokeDelayAction), time);
    }

    /// <summary>Runs the action stored by <see cref="DelayActionFunc"/>.</summary>
    public void InvokeDelayAction() => delayAction?.Invoke();

    /// <summary>Logs "Skip".</summary>
    public void Skip() => Log.Debug("Skip");

    private static string Message(int id) => LanguageMgr.Instance.GetLanguageByCodeDefine(id);
}
