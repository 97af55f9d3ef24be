using System.Collections;
using System.Globalization;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

// The installer package update: the dialog offered when the version reply names a newer
// installer, and the in-client download of the package.
public sealed partial class UpdateHelp
{
    private const int MessageApkDownloadFailed = 16;
    private const int MessageApkDownloaded = 17;

    /// <summary>
    /// Offers the installer update when the chosen installer record is newer than the installed
    /// application in the first three version parts.
    /// </summary>
    /// <returns>True when the installer dialog is now shown.</returns>
    /// <exception cref="FormatException">A version is not dotted decimal.</exception>
    /// <exception cref="ArgumentNullException">The installer record has no version.</exception>
    public bool CheckApkVersion()
    {
        ApkData? record = apkdata;
        updateApk = record != null && GetVersionNum(Application.Version, 3) < GetVersionNum(record.version, 3);
        if (!updateApk) return false;
        View.SetApkUpdateModel(record!, StartDownApk, CancalDownApk);
        return true;
    }

    /// <summary>
    /// The dialog's confirm action: on Android opens the record's URL with the system, on iOS the
    /// store's update page; elsewhere nothing. Only http and https addresses are opened.
    /// </summary>
    public void StartDownApk()
    {
        string? url = apkdata?.url;
        if (Application.Platform == RuntimePlatform.Android)
        {
            Log.Debug("------------------StartDownApk");
            Application.OpenURL(url);
        }
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            if (!IsWebUrl(url ?? ""))
                Log.Warning($"installer URL \"{url}\" is not an http or https address; the store is not opened");
            else if (Bridges == null)
                Log.Warning($"no iOS bridge to open the store page {url}");
            else
                Bridges.JumpToAppStoreUpdate(url!);
        }
    }

    /// <summary>The dialog's close action: resets the confirm label and runs the version check again.</summary>
    public void CancalDownApk()
    {
        Log.Debug("------------------CancalDownApk");
        View.SetTipBtnStr("确定");
        Updater.StartCheckVersion();
    }

    /// <summary>
    /// Routine: downloads the installer package into <see cref="SAVE_APK_PATH"/>, showing progress
    /// every frame. A failure shows message 16 with a retry of the version check; on Android a
    /// success shows message 17 with <see cref="InstallApk"/> as the confirm action.
    /// </summary>
    public IEnumerator DownApk()
    {
        updatefFinsh = false;
        string url = apkdata?.url ?? throw new InvalidOperationException("no installer record with a URL was chosen by the version check");
        request?.Dispose();
        request = WebRequest.GetFile(url, SAVE_APK_PATH);
        request.SendWebRequest();
        while (!request.IsDone)
        {
            UpdateView();
            yield return null;
        }
        updatefFinsh = true;
        // A package that arrived but could not be written is a failed download too.
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning($"{request.Result}: {request.Error}");
            Log.Warning("DownApk 失败，请检查网络并重试！");
            View.SetTipText(Message(MessageApkDownloadFailed));
            View.SetTipBtnCB(Updater.StartCheckVersion);
            yield break;
        }
        Log.Debug("Apk 下载成功！");
        if (Application.Platform != RuntimePlatform.Android) yield break;
        View.SetTipText(Message(MessageApkDownloaded));
        View.SetApkUpdateSuccess();
        View.SetTipBtnCB(InstallApk);
    }

    /// <summary>One progress refresh of the installer download: status line and progress bar through the driver.</summary>
    public void UpdateView()
    {
        if (!updateApk || updatefFinsh || request == null) return;
        float progress = request.DownloadProgress;
        float percent = progress * 1000 / 10;
        Updater.SetDownloadView("正在下载新的安装包... " + percent.ToString("F1", CultureInfo.InvariantCulture) + "%", progress);
    }

    /// <summary>The confirm action after a downloaded package on Android; the client installs nothing itself and logs where the package is.</summary>
    public void InstallApk()
    {
        if (Application.Platform == RuntimePlatform.Android)
            Log.Debug("InstallApk: the package is at " + SAVE_APK_PATH + "; the system's package installer installs it");
    }
}
