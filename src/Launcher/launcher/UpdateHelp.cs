using System.Collections;
using System.Globalization;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

/// <summary>
/// Asks the version service what to do, stores what it answers, and starts the next step: the
/// installer update dialog, the catalogue download or the content check.
/// </summary>
/// <remarks>
/// One per launcher run, created after the build configuration has been read; <see cref="init"/>
/// must run before any check. Main thread only. A check can run again (retry); each run replaces
/// what the previous one stored.
/// </remarks>
public sealed partial class UpdateHelp
{
    /// <summary>Logged when the version reply cannot be used.</summary>
    public const string BadReplyLog = "热更接口返回数据错误！";

    private const int MessageNetworkFailure = 5;
    private const int MessageBadReply = 15;
    private const int MessageInitFailed = 11;

    /// <summary>Stored integer preference: 1 while a content download runs, 0 once it has finished.</summary>
    public readonly string updateKey = "addressableUpdateKey";
    /// <summary>Stored string preference: the catalogue name chosen by the last check.</summary>
    public readonly string hashKey = "addressableHash";
    /// <summary>Stored string preference: the unparsed text of the last version reply.</summary>
    public readonly string checkVersionKey = "checkVersionKey";
    /// <summary>Stored string preference: the background picture named by the last reply.</summary>
    public readonly string changeBGKey = "changeBGKey";

    /// <summary>Where a downloaded installer package is saved: the writable folder + "new_game_release.apk".</summary>
    public readonly string SAVE_APK_PATH;

    internal bool updateApk;
    internal bool updatefFinsh;
    private IUpdateView? updateView;
    private IAddressableUpdater? updater;
    internal WebRequest? request;
    private ServerData? server;
    internal UrlVersionData? urlVersionData;
    internal ApkData? apkdata;
    internal VersionData? versionData;
    internal string changeBG = "";
    private string pendingReply = "";
    private string pendingName = "";

    /// <summary>Reads the build configuration (first use creates it).</summary>
    /// <exception cref="InvalidDataException">The built-in configuration is invalid.</exception>
    public UpdateHelp()
    {
        SAVE_APK_PATH = GameBuildConfig.Instance.GetWritablePath() + "new_game_release.apk";
    }

    /// <summary>
    /// The native bridges for the channel id and the iOS store: those of the running platform
    /// unless replaced; without them (null) the channel is empty and the store cannot be opened.
    /// </summary>
    public ILauncherBridges? Bridges { get; set; } = new NativeLauncherBridges();

    /// <summary>The server set given to <see cref="init"/>.</summary>
    public ServerData? Server => server;

    private IAddressableUpdater Updater => updater ?? throw new InvalidOperationException("UpdateHelp.init must run before a check");
    private IUpdateView View => updateView ?? throw new InvalidOperationException("UpdateHelp.init must run before a check");

    /// <summary>Keeps the driver, the screen and the server set, and reads the last background name.</summary>
    public void init(ServerData ser, IAddressableUpdater update, IUpdateView view)
    {
        Log.Debug("UpdateHelp init");
        updater = update ?? throw new ArgumentNullException(nameof(update));
        updateView = view ?? throw new ArgumentNullException(nameof(view));
        server = ser;
        changeBG = Preferences.GetString(changeBGKey, "");
    }

    /// <summary>
    /// Runs the version check against the login service's "/version" endpoint (10-second time-out)
    /// and starts the step it calls for.
    /// </summary>
    /// <param name="time">Seconds the notice has been shown so far; only logged.</param>
    /// <returns>False when the service did not answer (message 5 with a retry is shown) or does not know the build's key (404: message 15); true otherwise, also when the reply was unusable (message 15).</returns>
    public async Task<bool> CheckVersionTask(float time)
    {
        Log.Debug("checkVersion time = " + time.ToString(CultureInfo.InvariantCulture));
        GameBuildConfig config = GameBuildConfig.Instance;
        ServerData selected = config.GetServer();
        bool isIos = Application.Platform == RuntimePlatform.IPhonePlayer;
        string url = selected.login_url + "/version?key=" + VersionKey(isIos, config.GetServerIndex(), config.IsRel());
        Log.Debug(url);

        string body;
        using (WebRequest versionRequest = WebRequest.Get(url))
        {
            versionRequest.Timeout = 10;
            versionRequest.MaxBytes = config.MaxReplyBytes;
            try
            {
                await versionRequest.SendWebRequest();
            }
            catch (WebRequestException e) when (e.ResponseCode == 404)
            {
                // The service is up but has no version for this build: asking again cannot help.
                Log.Error($"the version service does not know this build's key (404 from {url}): no version is published for it");
                Updater.UpdateError(Message(MessageBadReply), 0);
                return false;
            }
            catch (WebRequestException e)
            {
                Log.Warning(e.Message);
                Updater.UpdateError(Message(MessageNetworkFailure), 1);
                return false;
            }
            body = versionRequest.Text ?? "";
        }
        Log.Debug(body);
        // Kept aside until the content the reply names has been checked (see CommitReply).
        pendingReply = body;
        if (!TryReadReply(body, out _)) return true;
        ChooseInstallerRecord();
        if (CheckInstallerUpdate())
        {
            Preferences.SetString(checkVersionKey, body);
            return true;
        }
        ApplyContentVersion(useIosNames: isIos);
        return true;
    }

    /// <summary>
    /// The routine form of the check, for code loaded later: asks <c>version_url</c> (5-second
    /// time-out, no caching) and goes on to the content only when the reply's version is above 0.
    /// An unparsable reply shows message 15 and ends the routine with the parse fault.
    /// </summary>
    public IEnumerator checkVersion()
    {
        Log.Debug("checkVersion");
        GameBuildConfig config = GameBuildConfig.Instance;
        ServerData selected = config.GetServer();
        bool isIos = Application.Platform == RuntimePlatform.IPhonePlayer;
        string url = selected.version_url + (config.IsRel() ? "" : "_dev") + (isIos ? "_ios" : "")
            + "?p=" + Random.Shared.Next(1, 10_000_000).ToString(CultureInfo.InvariantCulture);
        Log.Debug(url);

        string body;
        using (WebRequest versionRequest = WebRequest.Get(url))
        {
            versionRequest.Timeout = 5;
            versionRequest.MaxBytes = config.MaxReplyBytes;
            versionRequest.SetRequestHeader("Cache-Control", "no-cache");
            yield return versionRequest.SendWebRequest();
            if (versionRequest.Result != WebRequestResult.Success)
            {
                Log.Warning($"{versionRequest.Result}: {versionRequest.Error}");
                Updater.UpdateError(Message(MessageNetworkFailure), 1);
                yield break;
            }
            body = versionRequest.Text ?? "";
        }
        Log.Debug(body);
        pendingReply = body;
        if (!TryReadReply(body, out Exception? fault))
        {
            if (fault != null) throw fault;
            yield break;
        }
        ChooseInstallerRecord();
        if (CheckInstallerUpdate())
        {
            Preferences.SetString(checkVersionKey, body);
            yield break;
        }
        if (versionData is not { version: > 0 }) yield break;
        bool editorOrAndroid = Application.Platform is RuntimePlatform.Android or RuntimePlatform.WindowsEditor;
        ApplyContentVersion(useIosNames: !editorOrAndroid);
    }

    /// <summary>
    /// The first <paramref name="num"/> dot-separated parts of <paramref name="ver"/> as one number,
    /// parts weighted 1,000,000, 10,000, 100 and 1 (1.2.3 gives 1,020,300); <paramref name="num"/>
    /// 0 or below counts all four. Empty parts are dropped, parts beyond the fourth never count, and
    /// a part of 100 or more spills into the next position; sums wrap in 32 bits.
    /// </summary>
    /// <returns>0 for the empty text.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="ver"/> is null.</exception>
    /// <exception cref="FormatException">A counted part is not a decimal 32-bit integer.</exception>
    public static int GetVersionNum(string? ver, int num)
    {
        ArgumentNullException.ThrowIfNull(ver);
        if (ver.Length == 0) return 0;
        string[] parts = ver.Split('.', StringSplitOptions.RemoveEmptyEntries);
        int result = 0;
        int weight = 1_000_000;
        for (int k = 1; k <= 4; k++, weight /= 100)
        {
            if (num >= 1 && k > num) break;
            if (k > parts.Length) continue;
            if (!int.TryParse(parts[k - 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int part))
                throw new FormatException($"version \"{ver}\": part {k} (\"{parts[k - 1]}\") is not a whole number");
            result = unchecked(result + part * weight);
        }
        return result;
    }

    /// <summary>Whether the served version <paramref name="serVer"/> is newer than <paramref name="apkVer"/> in the first three parts.</summary>
    /// <exception cref="FormatException">A version is not dotted decimal (see <see cref="GetVersionNum"/>).</exception>
    public static bool VersionCompare(string serVer, string apkVer) => GetVersionNum(apkVer, 3) < GetVersionNum(serVer, 3);

    /// <summary>Stores <paramref name="isUpdate"/> under "addressableUpdateKey" as 1 or 0.</summary>
    public void SetIsUpdateing(bool isUpdate) => Preferences.SetInt(updateKey, isUpdate ? 1 : 0);

    /// <summary>The version service key: platform word, server index, release flag, as "android2_3_1".</summary>
    internal static string VersionKey(bool isIos, int serverId, bool isRel) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", isIos ? "ios2" : "android2", serverId, isRel ? "1" : "0");

    private static string Message(int id) => LanguageMgr.Instance.GetLanguageByCodeDefine(id);

    private void ShowBadReply(string detail)
    {
        Log.Error(BadReplyLog);
        Log.Warning(detail);
        Updater.UpdateError(Message(MessageBadReply), 0);
    }

    /// <summary>Parses the reply into <see cref="urlVersionData"/>; on failure shows message 15 and gives the parse fault, if any.</summary>
    private bool TryReadReply(string body, out Exception? fault)
    {
        fault = null;
        try
        {
            urlVersionData = BuildResources.Parse<UrlVersionData>(body, "version reply");
        }
        catch (InvalidDataException e)
        {
            urlVersionData = null;
            ShowBadReply(e.Message);
            // An empty reply is "nothing", not a parse fault.
            if (!string.IsNullOrWhiteSpace(body)) fault = e;
            return false;
        }
        return true;
    }

    private void ChooseInstallerRecord()
    {
        UrlVersionData reply = urlVersionData!;
        string channelId = Bridges?.GetChannelId() ?? "";
        Log.Debug("channelID:" + channelId);
        apkdata = reply.apkDataList?.FirstOrDefault(record => record != null && string.Equals(record.channel, channelId, StringComparison.Ordinal))
            ?? reply.apkData;
        versionData = reply.versionData;
    }

    /// <summary><see cref="CheckApkVersion"/>, with an installer record whose version is not dotted decimal shown as a bad reply.</summary>
    /// <returns>True when the check must stop here: the installer dialog or the bad-reply message is shown.</returns>
    private bool CheckInstallerUpdate()
    {
        try
        {
            return CheckApkVersion();
        }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            updateApk = false;
            ShowBadReply($"installer record version \"{apkdata?.version}\" against installed \"{Application.Version}\": {e.Message}");
            return true;
        }
    }

    private void ApplyContentVersion(bool useIosNames)
    {
        GameBuildConfig config = GameBuildConfig.Instance;
        VersionData? version = versionData;
        bool isRel = config.IsRel();
        Log.Debug("------addressable_res--.IsRel()" + (isRel ? "True" : "False"));
        string? chosen = useIosNames ? version?.hash_ios : version?.hash;
        if (!isRel)
        {
            Updater.SetReportEnable(true);
            chosen = useIosNames ? version?.hash_ios_dev : version?.dev_hash;
        }
        if (config.IsRelLog()) Updater.SetReportEnable(true);
        PackageData? package = urlVersionData!.packageDataList?.FirstOrDefault(entry => entry != null
            && string.Equals(entry.package, Application.Identifier, StringComparison.Ordinal));
        if (package != null && !string.IsNullOrEmpty(package.hash))
        {
            chosen = package.hash;
            Log.Debug("packageData Selected!!!");
        }
        config.CheckAuditMode(version);
        if (config.IsAuditMode())
        {
            Log.Debug("audit mode!!!");
            chosen = config.GetConfig().auditCode;
        }
        chosen ??= "";
        pendingName = chosen;

        if (!IsSafeFileName(chosen))
        {
            ShowBadReply($"catalogue name \"{chosen}\" is not a plain file name");
            return;
        }
        AddressableMgr content = AddressableMgr.Instance;
        content.SetCatLogHash(chosen);
        if (string.IsNullOrEmpty(content.catalogHash))
        {
            // An empty name keeps the catalogue in use; with none in use yet there is nothing to load.
            ShowBadReply("the reply names no catalogue and none is in use");
            return;
        }

        string? catalogUrl = version?.catalog_url;
        if (!string.IsNullOrEmpty(catalogUrl))
        {
            if (IsWebUrl(catalogUrl)) KelBuild.catalog_url = catalogUrl;
            else Log.Warning($"catalog_url \"{catalogUrl}\" of the version reply is not an http or https address; keeping {KelBuild.catalog_url}");
        }
        Log.Debug("正在检测资源更新...");

        ApplyBackground(version?.changebg);
        StartCatalogStep(content.catalogHash);
    }

    private void ApplyBackground(string? served)
    {
        changeBG = served != null && IsSafeFileName(served) ? served : "";
        Preferences.SetString(changeBGKey, changeBG);
        if (changeBG.Length == 0 || changeBG == View.GetBgName()) return;
        if (File.Exists(GameBuildConfig.Instance.GetWritablePath() + changeBG)) View.ChangeBG(changeBG);
        else Updater.StartRoutine(DownChangeBg());
    }

    /// <summary>
    /// The catalogue on disk goes to the content check once it has been judged against the newest
    /// installed release; one that is not on disk is downloaded first (and judged then).
    /// </summary>
    private void StartCatalogStep(string catalog)
    {
        if (IsHasCatalog(catalog))
        {
            if (!AcceptOnDisk(catalog)) return;
            int updating = Preferences.GetInt(updateKey, 0);
            Log.Debug("------isUpdateing--" + updating.ToString(CultureInfo.InvariantCulture));
            if (updating == 1) RemoveCatalogJsonBundle();
            Updater.StartRoutine(Updater.checkUpdate());
        }
        else
        {
            Updater.StartRoutine(DownCatalogJson());
        }
    }

    /// <summary>Stores the reply and the catalogue name it chose, once the catalogue it led to has been accepted.</summary>
    private void CommitReply()
    {
        Preferences.SetString(checkVersionKey, pendingReply);
        Preferences.SetString(hashKey, pendingName);
    }

    /// <summary>Whether a name from the reply can be used as a file name in a local folder: no separators and no "..".</summary>
    private static bool IsSafeFileName(string name) =>
        !name.Contains('/') && !name.Contains('\\') && !name.Contains("..", StringComparison.Ordinal);

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
}
