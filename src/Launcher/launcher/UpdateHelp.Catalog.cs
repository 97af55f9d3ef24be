using System.Collections;
using Kelvora.Engine.Content;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

// Downloads of the catalogue files named by the version check and of the loading background.
public sealed partial class UpdateHelp
{
    private const int CatalogTimeoutSeconds = 6;
    private const int BackgroundTimeoutSeconds = 30;

    /// <summary>Whether the catalogue bundle <paramref name="catalog"/> is already on disk (<see cref="KelBuild.getCatalogPath"/> + name + ".bundle").</summary>
    public bool IsHasCatalog(string catalog) => File.Exists(KelBuild.getCatalogPath() + catalog + ".bundle");

    /// <summary>
    /// Routine: downloads the content settings file of the catalogue in use, then starts
    /// <see cref="DownCatalogBundle"/>. A failure deletes the file and shows message 5 with a retry
    /// of the version check, or message 15 when the server does not have the file or its signature.
    /// </summary>
    public IEnumerator DownCatalogJson()
    {
        string hash = CatalogInUse();
        string url = KelBuild.catalog_url + "settings_" + hash + ".json";
        string path = StagingPath + "settings_" + hash + ".json";
        Log.Debug(url);
        FetchOutcome outcome = FetchOutcome.Failed;
        yield return DownloadCatalogFile(url, path, "DownCatalog json失败，请检查网络并重试！", result => outcome = result);
        if (outcome != FetchOutcome.Done)
        {
            ShowCatalogFailure(outcome);
            yield break;
        }
        Log.Debug("DownCatalog json 下载成功！");
        Updater.StartRoutine(DownCatalogBundle());
    }

    /// <summary>
    /// Routine: downloads the catalogue bundle of the catalogue in use, judges the two downloaded
    /// files against the newest installed release, moves them in when they pass, then starts the
    /// driver's content check (on them, or on the installed release when they were refused).
    /// </summary>
    public IEnumerator DownCatalogBundle()
    {
        string hash = CatalogInUse();
        string url = KelBuild.catalog_url + hash + ".bundle";
        string path = StagingPath + hash + ".bundle";
        Log.Debug(url);
        FetchOutcome outcome = FetchOutcome.Failed;
        yield return DownloadCatalogFile(url, path, "DownCatalog bundle失败，请检查网络并重试！", result => outcome = result);
        if (outcome == FetchOutcome.Done) Log.Debug("DownCatalog bundle 下载成功！");
        else ShowCatalogFailure(outcome);
        yield return new WaitForSeconds(0.05f);
        if (outcome == FetchOutcome.Done && AcceptStaged(hash)) Updater.StartRoutine(Updater.checkUpdate());
    }

    /// <summary>
    /// Where the catalogue files are received: beside the catalogue folder, moved in only once they
    /// have passed their check, so refused or broken files never replace the ones in use.
    /// </summary>
    public static string StagingPath => KelBuild.getCatalogPath() + "staging/";

    private static string SettingsFile(string catalog) => "settings_" + catalog + ".json";

    private static string BundleFile(string catalog) => catalog + ".bundle";

    /// <summary>
    /// Judges catalogue files already on disk. An older release than the newest installed is
    /// refused (the installed one is used instead); files that cannot be judged go on to the
    /// content system, which refuses them with its own message.
    /// </summary>
    /// <returns>True when the content check may run on <paramref name="catalog"/>.</returns>
    private bool AcceptOnDisk(string catalog)
    {
        string folder = KelBuild.getCatalogPath();
        long release;
        try
        {
            release = ContentReleases.ReleaseOf(folder + SettingsFile(catalog), folder + BundleFile(catalog),
                GameBuildConfig.Instance.ContentPublicKey, GameBuildConfig.Instance.MaxReplyBytes);
        }
        catch (ContentException e)
        {
            Log.Warning($"catalogue '{catalog}' on disk cannot be judged ({e.Message}); the content check decides");
            CommitReply();
            return true;
        }
        return Judge(catalog, release);
    }

    /// <summary>Judges the received catalogue files and moves them in when they pass; refused or broken ones are deleted.</summary>
    /// <returns>True when the content check may run on <paramref name="catalog"/>.</returns>
    private bool AcceptStaged(string catalog)
    {
        string[] names = [SettingsFile(catalog), SettingsFile(catalog) + SignatureSuffix, BundleFile(catalog) + SignatureSuffix, BundleFile(catalog)];
        long release;
        try
        {
            release = ContentReleases.ReleaseOf(StagingPath + names[0], StagingPath + names[3],
                GameBuildConfig.Instance.ContentPublicKey, GameBuildConfig.Instance.MaxReplyBytes);
        }
        catch (ContentException e)
        {
            Log.Error($"the received catalogue '{catalog}' is refused: {e.Message}");
            DeleteStaged(names);
            Updater.UpdateError(Message(MessageInitFailed), 110);
            return false;
        }
        if (!Judge(catalog, release))
        {
            DeleteStaged(names);
            return false;
        }
        // The bundle last: the catalogue counts as on disk once it is there.
        foreach (string name in names)
            if (File.Exists(StagingPath + name)) File.Move(StagingPath + name, KelBuild.getCatalogPath() + name, overwrite: true);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="release"/> of <paramref name="catalog"/> may be used: not older than
    /// the newest release installed on this build's line. When it is older, the refusal is logged
    /// with both numbers; with content mirrors not yet passed over, the next is asked (the version
    /// check runs again); otherwise the installed release is used instead (its content check is
    /// started), or the data error is shown when its files are gone.
    /// </summary>
    private bool Judge(string catalog, long release)
    {
        string line = GameBuildConfig.Instance.ReleaseLine;
        ReleaseOffer offer = ContentReleases.Judge(line, release);
        if (offer.Acceptable)
        {
            CommitReply();
            return true;
        }
        Log.Warning($"{offer.Refusal} (catalogue '{catalog}')");
        // A content host with an older release (an edge holding a stale copy) is passed over like a failed one.
        string? stale = ContentMirrors.Current.Preferred;
        if (ContentMirrors.Current.PassOver())
        {
            Log.Warning($"content host '{stale}' offers an older release; asking '{ContentMirrors.Current.Preferred}'");
            Updater.StartCheckVersion();
            return false;
        }
        InstalledRelease? installed = ContentReleases.Installed(line);
        if (installed != null && installed.Name != catalog && IsHasCatalog(installed.Name))
        {
            Log.Warning($"keeping the installed release {installed.Release} (catalogue '{installed.Name}')");
            AddressableMgr.Instance.SetCatLogHash(installed.Name);
            Preferences.SetString(hashKey, installed.Name);
            Updater.StartRoutine(Updater.checkUpdate());
        }
        else
        {
            Log.Error($"the installed release {offer.Installed} is not on disk any more and the offered one is older; nothing can be loaded");
            Updater.UpdateError(Message(MessageBadReply), 0);
        }
        return false;
    }

    private static void DeleteStaged(IEnumerable<string> names)
    {
        foreach (string name in names) GameBuildConfig.Instance.DeleteFile(StagingPath + name);
    }

    /// <summary>Routine: downloads the loading background named by the last reply into the writable folder and shows it; a failure is only logged.</summary>
    public IEnumerator DownChangeBg()
    {
        string name = changeBG;
        string path = GameBuildConfig.Instance.GetWritablePath() + name;
        string url = KelBuild.bg_url + name;
        Log.Debug(url);
        FetchOutcome outcome = FetchOutcome.Failed;
        yield return Download(url, path, BackgroundTimeoutSeconds, GameBuildConfig.Instance.MaxPictureBytes, "DownChangeBg 失败，请检查网络并重试！", result => outcome = result);
        if (outcome != FetchOutcome.Done) yield break;
        Log.Debug("DownChangeBg 下载成功！");
        View.ChangeBG(name);
    }

    /// <summary>Deletes both downloaded catalogue files of the catalogue in use, then the content system's cached copies.</summary>
    public void RemoveCatalogBundle()
    {
        string hash = CatalogInUse();
        foreach (string path in new[] { KelBuild.getCatalogPath() + "settings_" + hash + ".json", KelBuild.getCatalogPath() + hash + ".bundle" })
        {
            GameBuildConfig.Instance.DeleteFile(path);
            Log.Debug("------RemoveCatalogBundle--" + path);
            if (File.Exists(path + SignatureSuffix)) GameBuildConfig.Instance.DeleteFile(path + SignatureSuffix);
        }
        RemoveCatalogJsonBundle();
    }

    /// <summary>Deletes the content system's cached copies of the catalogue in use, so that it reads the catalogue again.</summary>
    public void RemoveCatalogJsonBundle()
    {
        string hash = CatalogInUse();
        foreach (string path in new[] { KelBuild.getAACatalogPath() + hash + ".json", KelBuild.getAACatalogPath() + hash + ".hash" })
        {
            GameBuildConfig.Instance.DeleteFile(path);
            Log.Debug("------RemoveCatalogJsonBundle--" + path);
        }
    }

    private static string CatalogInUse() => AddressableMgr.Instance.catalogHash
        ?? throw new InvalidOperationException("no catalogue is in use yet: the version check names it");

    /// <summary>
    /// A file the server does not have (404) is a fault of the published content that a retry
    /// cannot mend: the data-error message. Anything else may pass: the network message with a
    /// retry of the version check.
    /// </summary>
    private void ShowCatalogFailure(FetchOutcome outcome)
    {
        if (outcome == FetchOutcome.Missing)
        {
            Updater.UpdateError(Message(MessageBadReply), 0);
            return;
        }
        View.SetTipText(Message(MessageNetworkFailure));
        View.SetTipBtnCB(Updater.StartCheckVersion);
    }

    /// <summary>How a download of one file ended.</summary>
    private enum FetchOutcome
    {
        Done,
        /// <summary>Network trouble, a time-out, a server error or a file that could not be written.</summary>
        Failed,
        /// <summary>The server answered 404: it does not have the file.</summary>
        Missing,
    }

    private const string SignatureSuffix = ".sig";

    /// <summary>
    /// Downloads one catalogue file and, when the build checks content signatures, its signature
    /// beside it; the content system refuses the file without it. A failed signature download
    /// deletes the file as well, so no unsigned copy stays behind.
    /// </summary>
    private static IEnumerator DownloadCatalogFile(string url, string path, string failureLog, Action<FetchOutcome> done)
    {
        FetchOutcome outcome = FetchOutcome.Failed;
        yield return Download(url, path, CatalogTimeoutSeconds, GameBuildConfig.Instance.MaxReplyBytes, failureLog, result => outcome = result);
        if (outcome == FetchOutcome.Done && GameBuildConfig.Instance.ContentPublicKey != null)
        {
            yield return Download(url + SignatureSuffix, path + SignatureSuffix, CatalogTimeoutSeconds, GameBuildConfig.Instance.MaxReplyBytes, failureLog, result => outcome = result);
            if (outcome == FetchOutcome.Missing) Log.Error($"'{url}' is not signed: the server has no '{url}{SignatureSuffix}', and this build loads only signed content");
            if (outcome != FetchOutcome.Done) GameBuildConfig.Instance.DeleteFile(path);
        }
        else if (outcome == FetchOutcome.Missing)
        {
            Log.Error($"the content server has no '{url}' (404): the version reply names a catalogue that is not published");
        }
        done(outcome);
    }

    /// <summary>
    /// GETs <paramref name="url"/> into <paramref name="path"/>, yielding every frame; any failure,
    /// also a file that could not be written or a body over <paramref name="maxBytes"/>, is logged
    /// and the file deleted.
    /// </summary>
    private static IEnumerator Download(string url, string path, int timeoutSeconds, long maxBytes, string failureLog, Action<FetchOutcome> done)
    {
        using WebRequest download = WebRequest.GetFile(url, path);
        download.Timeout = timeoutSeconds;
        download.MaxBytes = maxBytes;
        download.SendWebRequest();
        while (!download.IsDone) yield return null;
        if (download.Result != WebRequestResult.Success)
        {
            Log.Warning($"{download.Result}: {download.Error} ({url})");
            Log.Warning(failureLog);
            GameBuildConfig.Instance.DeleteFile(path);
            done(download.ResponseCode == 404 ? FetchOutcome.Missing : FetchOutcome.Failed);
            yield break;
        }
        done(FetchOutcome.Done);
    }
}
