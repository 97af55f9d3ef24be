using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Log = Kelvora.Engine.Runtime.Log;

namespace Kelvora.Launcher;

// The content half of the driver: initialise the content system on the downloaded catalogue,
// size what the labels still lack, ask before a large download off the local network, download
// with a progress line and a stall watchdog, then enter the game.
public sealed partial class AddressableUpdater
{
    private const int MessageDownloadProgress = 8;
    private const int MessageBigDownload = 18;
    private const int MessageResourceInitFailed = 13;
    private const int MessageDataError = 15;
    private const long Mebibyte = 1_048_576;

    /// <summary>Downloads of this size and more (101 MiB) ask first when the device is not on a local network, unless the build configuration's <c>BigDownloadBytes</c> says otherwise.</summary>
    public const long DefaultBigDownloadBytes = 101 * Mebibyte;

    /// <summary>Stored integer preference: 1 while a content download runs, 0 once it has finished.</summary>
    public const string UpdateKey = "addressableUpdateKey";

    /// <summary>Logs the start of the content check and runs it as a routine.</summary>
    public void StartCheckUpdate()
    {
        Log.Debug("正在检测资源更新...");
        StartRoutine(checkUpdate());
    }

    /// <summary>
    /// Routine: initialises the content system (watched by the 12.2-second time-out and the
    /// catalogue error watch), checks for catalogue updates, then sizes and starts the download.
    /// A failed initialisation shows message 11 and ends the check there.
    /// </summary>
    public IEnumerator checkUpdate()
    {
        checkingUpdate = true;
        Stopwatch watch = Stopwatch.StartNew();
        ContentHandle<IReadOnlyList<IResourceLocator>> init = AddressableMgr.InitializeContent();
        init.Completed += handle =>
        {
            if (handle.Status == ContentOperationStatus.Failed)
            {
                Log.Warning("content initialisation failed: " + handle.OperationException?.Message);
                checkingUpdate = false;
                UpdateError(Message(MessageInitFailed), 110);
            }
            else
            {
                Log.Debug("content initialisation succeeded");
            }
        };
        while (!init.IsDone) yield return null;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "InitializeAsync use {0}ms", watch.ElapsedMilliseconds));
        // Going on would replace message 11 (whose button drops the broken catalogue) with later failures.
        if (init.Status != ContentOperationStatus.Succeeded) yield break;

        ContentHandle<IReadOnlyList<string>> check = ContentSystem.CheckForCatalogUpdates();
        checkingUpdate = false;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "CheckIfNeededUpdate use {0}ms", watch.ElapsedMilliseconds));
        while (!check.IsDone) yield return null;
        if (check.Status == ContentOperationStatus.Succeeded)
        {
            if (check.Result is { Count: > 0 } updated) needUpdateCatalogs = updated.ToList();
        }
        else
        {
            Log.Warning("catalogue update check failed: " + check.OperationException?.Message);
            Log.Debug("UpdateError,pleas check network");
            UpdateError(Message(MessageHotUpdateFailed), 100);
        }
        needUpdate = true;
        Log.Debug("需要检查资源更新");
        downLoad?.SetActive(true);
        download();
        check.Release();
    }

    /// <summary>Sizes and starts the download once the catalogue check has finished; nothing before.</summary>
    public void StartDownLoad()
    {
        if (needUpdate) download();
    }

    /// <summary>
    /// Sizes what the download labels lack: nothing enters the game, a large download off the
    /// local network asks first, anything else starts downloading.
    /// </summary>
    public void download()
    {
        Stopwatch watch = Stopwatch.StartNew();
        List<string> labels = AddressableMgr.Instance.GetAddressableLable();
        ContentHandle<long> sizeHandle = ContentSystem.GetDownloadSizeAsync(labels);
        sizeHandle.WaitForCompletion();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "sizeHandlet UpdateFinish use {0}ms", watch.ElapsedMilliseconds));
        if (sizeHandle.Status != ContentOperationStatus.Succeeded)
        {
            // Entering with an unknown size would load content that may not be there. A catalogue
            // naming a bundle at a place no bundle may come from is damaged: the data error, and
            // the catalogue is dropped so that the next start fetches it again.
            ContentFailure cause = sizeHandle.OperationException is ContentException content ? content.Failure : ContentFailure.Other;
            Log.Error("download size query failed: " + sizeHandle.OperationException?.Message);
            sizeHandle.Release();
            UpdateError(Message(DownloadFailureMessage(cause)), cause == ContentFailure.Damaged ? 110 : 100);
            return;
        }
        long size = sizeHandle.Result;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "sizeHandlet ----Result size =: {0}", size));
        sizeHandle.Release();
        if (size == 0)
        {
            Log.Debug("没有资源需要更新");
            RecordInstalledRelease();
            RemoveUnusedBundles();
            EnterGame().Forget();
            return;
        }

        mustUpdate = true;
        foreach (IResourceLocator locator in ContentSystem.ResourceLocators)
        {
            foreach (string label in labels)
            {
                if (!locator.Locate(label, out IReadOnlyList<ContentLocation> locations)) continue;
                downLoadLocations.AddRange(locations);
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "locations.Count=========: {0} = {1}", label, downLoadLocations.Count));
            }
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "downLoadLocations use ====== {0}ms", watch.ElapsedMilliseconds));
        if (isBigSize(size)) return;
        BeginDownload();
    }

    /// <summary>
    /// Whether <paramref name="size"/> bytes needs the user's consent: 101 MiB (or the build
    /// configuration's <c>BigDownloadBytes</c>) or more while the device is not on a local
    /// network. Then message 18 with the whole mebibytes is shown and its confirm button starts
    /// the download.
    /// </summary>
    public bool isBigSize(long size)
    {
        if (size < GameBuildConfig.Instance.BigDownloadBytes || Application.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork) return false;
        float mebibytes = size / Mebibyte;
        string text = string.Format(CultureInfo.InvariantCulture, Message(MessageBigDownload), mebibytes.ToString("F1", CultureInfo.InvariantCulture));
        UpdateError(text, 2);
        return true;
    }

    /// <summary>The large-download dialog's confirm action: hides the dialog and starts the download.</summary>
    public void sureToDownLoad()
    {
        View.HideTipView();
        BeginDownload();
    }

    private void BeginDownload()
    {
        downloadHandler = ContentSystem.DownloadDependenciesAsync(downLoadLocations);
        downDateTime = DateTime.Now;
        Preferences.SetInt(UpdateKey, 1);
        isUpdating = true;
        View.ShowUpdateView();
    }

    /// <summary>
    /// One progress refresh: the status line (message 8) and bar while the download runs, the
    /// hand-over once it is done, and the stall watchdog that gives up after <c>downTime</c> passes
    /// <see cref="CHECK_ERR_TIME"/> without a change of the percentage.
    /// </summary>
    public void UpdateDownLoad()
    {
        DownloadHandle handle = downloadHandler ?? throw new InvalidOperationException("no content download is running");
        DownloadStatus status = handle.GetDownloadStatus();
        if (status.IsDone)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "UpdateFinish ================ use {0}ms", (long)(DateTime.Now - downDateTime).TotalMilliseconds));
            if (handle.Status == ContentOperationStatus.Succeeded)
            {
                CheckFinsh();
            }
            else
            {
                // A bundle that failed (for example its checksum) must not be entered as if it had arrived.
                ContentFailure cause = handle.OperationException is ContentException content ? content.Failure : ContentFailure.Other;
                Log.Error($"content download failed ({DescribeCause(cause)}): {handle.OperationException?.Message}");
                isUpdating = false;
                UpdateError(Message(DownloadFailureMessage(cause)), 100);
                return;
            }
        }
        else
        {
            float total = status.TotalBytes / (float)Mebibyte;
            float done = status.DownloadedBytes / (float)Mebibyte;
            float fraction = status.Percent;
            float percent = fraction * 1000f / 10f;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "isdown = {0},totalbytes ={1},downloadbytes={2},Percent ={3}",
                false, status.TotalBytes, status.DownloadedBytes, fraction));
            downChange = percent != downProgress;
            if (downChange) downProgress = percent;
            string line = string.Format(CultureInfo.InvariantCulture, Message(MessageDownloadProgress),
                done.ToString("F2", CultureInfo.InvariantCulture), total.ToString("F2", CultureInfo.InvariantCulture),
                percent.ToString("F1", CultureInfo.InvariantCulture));
            View.SetStatuceText(line);
            View.UpdateProgress(fraction);
        }

        if (downChange)
        {
            downTime = 0;
            return;
        }
        downTime += Time.DeltaTime;
        if (downTime > CHECK_ERR_TIME)
        {
            Log.Debug("异常超时---");
            isUpdating = false;
            UpdateError(Message(MessageHotUpdateFailed), 100);
        }
    }

    /// <summary>
    /// The launcher message that fits a failed download best: damaged or missing files are a data
    /// error, a full disk asks for a restart (once space is freed), anything else is the network.
    /// </summary>
    internal static int DownloadFailureMessage(ContentFailure cause) => cause switch
    {
        ContentFailure.Damaged or ContentFailure.Missing => MessageDataError,
        ContentFailure.DiskFull => MessageResourceInitFailed,
        _ => MessageHotUpdateFailed,
    };

    private static string DescribeCause(ContentFailure cause) => cause switch
    {
        ContentFailure.DiskFull => "disk full",
        ContentFailure.Damaged => "downloaded bytes do not match the catalogue",
        ContentFailure.Missing => "the server does not have a bundle",
        ContentFailure.Network => "network",
        _ => "error",
    };

    /// <summary>The download has finished: clears the running mark, removes cached bundles no catalogue in use names, and enters the game.</summary>
    public void CheckFinsh()
    {
        Preferences.SetInt(UpdateKey, 0);
        isUpdating = false;
        RecordInstalledRelease();
        RemoveUnusedBundles();
        EnterGame().Forget();
    }

    /// <summary>The content of the catalogue in use is complete: its release counts as installed, and no older one is loaded from now on.</summary>
    private static void RecordInstalledRelease()
    {
        if (AddressableMgr.Instance.catalogHash is { } catalog) AddressableMgr.RecordInstalledRelease(catalog);
    }

    /// <summary>The content is complete for the catalogue in use: cached bundles of earlier catalogues go, so the cache does not grow with every update.</summary>
    private static void RemoveUnusedBundles()
    {
        long freed = ContentSystem.RemoveUnusedBundles();
        if (freed > 0) Log.Debug(string.Format(CultureInfo.InvariantCulture, "removed {0} bytes of cached bundles no catalogue in use names", freed));
    }

    /// <summary>The initialisation took too long: stops the content check and shows message 12 (quit).</summary>
    public void CheckForCatalogTimeOut()
    {
        checkingUpdate = false;
        StopAllRoutines();
        Log.Debug("Connect Timed Out");
        UpdateError(Message(MessageHotUpdateFailed), 100);
    }
}
