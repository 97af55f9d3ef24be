/*
 * Recording fakes that replace the driver, the update screen and the native bridges around the
 * update steps. Calls are added to lists in order or counted, and button callbacks are kept as
 * properties, so a test can press a button by invoking one. Apart from that the fakes do nothing:
 * a recheck or content check is noted but leads to no further step, which the test must play
 * itself.
 */
using System.Collections;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests;

/// <summary>Stands in for the launcher driver: records what the update steps ask of it and runs their routines.</summary>
public sealed class RecordingUpdater : Behaviour, IAddressableUpdater
{
    public List<(string Msg, int Type)> Errors { get; } = new();
    public int ReportEnables { get; private set; }
    public int CheckVersionRuns { get; private set; }
    public int CheckUpdateRuns { get; private set; }
    public List<(string Text, float Progress)> DownloadViews { get; } = new();

    public void UpdateError(string msg, int type) => Errors.Add((msg, type));

    /// <summary>
    /// Only enabling is counted; a call with false leaves no trace.
    /// </summary>
    public void SetReportEnable(bool enable)
    {
        if (enable) ReportEnables++;
    }

    public void StartCheckVersion() => CheckVersionRuns++;

    /// <summary>
    /// As an iterator, its body runs when the routine is first advanced, so calling it without
    /// running the result leaves the count unchanged.
    /// </summary>
    public IEnumerator checkUpdate()
    {
        CheckUpdateRuns++;
        yield break;
    }

    public void SetDownloadView(string text, float progress) => DownloadViews.Add((text, progress));

    public static RecordingUpdater Create() => new SceneObject("Mgr").AddComponent<RecordingUpdater>();
}

/// <summary>Stands in for the update screen.</summary>
public sealed class RecordingView : IUpdateView
{
    public string BgName { get; set; } = "";
    public List<string> ShownBackgrounds { get; } = new();
    public List<string> TipTexts { get; } = new();
    /// <summary>
    /// Null until the code under test sets a callback, and each later call replaces the previous
    /// one.
    /// </summary>
    public Action? TipButton { get; private set; }
    public string? TipLabel { get; private set; }
    public List<ApkData> ApkDialogs { get; } = new();
    public Action? ApkConfirm { get; private set; }
    public Action? ApkClose { get; private set; }
    public int ApkSuccesses { get; private set; }

    public string GetBgName() => BgName;

    public void ChangeBG(string name) => ShownBackgrounds.Add(name);

    public void SetTipText(string text) => TipTexts.Add(text);

    public void SetTipBtnCB(Action callback) => TipButton = callback;

    public void SetTipBtnStr(string label) => TipLabel = label;

    /// <summary>
    /// Every dialog stays in the list, but only the latest pair of callbacks is kept, so a press
    /// answers the newest dialog.
    /// </summary>
    public void SetApkUpdateModel(ApkData data, Action callSure, Action callCancal)
    {
        ApkDialogs.Add(data);
        ApkConfirm = callSure;
        ApkClose = callCancal;
    }

    public void SetApkUpdateSuccess() => ApkSuccesses++;

    public void HideTipView() { }

    public void ShowUpdateView() { }

    public void SetStatuceText(string str) { }

    public void UpdateProgress(float progress) { }

    public void CleanNoticePanel() { }

    public void CleanView() { }
}

/// <summary>
/// The channel is fixed at construction, so a test that needs another id must supply a new instance
/// before creating its helper.
/// </summary>
public sealed class RecordingBridges(string channel = "") : ILauncherBridges
{
    public List<string> StoreJumps { get; } = new();

    public string GetChannelId() => channel;

    public void JumpToAppStoreUpdate(string url) => StoreJumps.Add(url);
}
