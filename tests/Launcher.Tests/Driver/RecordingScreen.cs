/*
 * Takes the calls meant for the update screen and keeps them for tests to read between frames.
 * Texts and progress values go into lists, so their number and order can be checked, while the
 * button's label and action hold only the latest value. PressConfirm runs the action last given to
 * SetTipBtnCB and throws if there has been none.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>The update screen as a component on "Mgr", recording what is shown and what the confirm button does.</summary>
public sealed class RecordingScreen : Behaviour, IUpdateView
{
    public List<string> TipTexts { get; } = new();
    public bool TipVisible { get; private set; }
    public Action? TipButton { get; private set; }
    public string? TipLabel { get; private set; }
    public bool LoadingPanelShown { get; private set; }
    public List<string> StatusLines { get; } = new();
    public List<float> Progress { get; } = new();
    public int NoticeHides { get; private set; }
    public int CleanViews { get; private set; }
    public bool TipShownOffMainThread { get; private set; }

    public string? LastTip => TipTexts.Count == 0 ? null : TipTexts[^1];

    /// <summary>Presses the tip dialog's confirm button.</summary>
    public void PressConfirm() => (TipButton ?? throw new InvalidOperationException("the confirm button has no action")).Invoke();

    public string GetBgName() => "";

    public void ChangeBG(string name) { }

    public void SetTipText(string text)
    {
        // Once set, the flag stays set, so a single call from another thread is still visible at
        // the end.
        if (!MainThread.IsMainThread) TipShownOffMainThread = true;
        TipTexts.Add(text);
        TipVisible = true;
    }

    public void SetTipBtnCB(Action callback) => TipButton = callback;

    public void SetTipBtnStr(string label) => TipLabel = label;

    public void SetApkUpdateModel(ApkData data, Action callSure, Action callCancal) => throw new InvalidOperationException("no installer update is offered in these tests");

    public void SetApkUpdateSuccess() => throw new InvalidOperationException("no installer update is offered in these tests");

    /// <summary>
    /// Only visibility changes; the text, label and action remain readable after the dialog closes.
    /// </summary>
    public void HideTipView() => TipVisible = false;

    /// <summary>
    /// Nothing here sets this back to false, so it tells whether the panel was shown at least once
    /// on this instance.
    /// </summary>
    public void ShowUpdateView() => LoadingPanelShown = true;

    public void SetStatuceText(string str) => StatusLines.Add(str);

    public void UpdateProgress(float progress) => Progress.Add(progress);

    public void CleanNoticePanel() => NoticeHides++;

    public void CleanView() => CleanViews++;
}
