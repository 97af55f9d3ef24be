/*
 * Keeps what the update steps show, so that a test can read it back. Callbacks are stored and
 * never run here: a test presses a button by invoking TipButton, ApkConfirm or ApkClose itself.
 * The methods with empty bodies record nothing.
 */
namespace Kelvora.Launcher.Tests;

/// <summary>Stands in for the update screen.</summary>
public sealed class RecordingView : IUpdateView
{
    /// <summary>
    /// Set by the test: the background the check is told is already on screen.
    /// </summary>
    public string BgName { get; set; } = "";
    public List<string> ShownBackgrounds { get; } = new();
    public List<string> TipTexts { get; } = new();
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
    /// Dialog data accumulates, but the two callbacks are overwritten, so they belong to the latest
    /// dialog.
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
