using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

// The installer update dialog: the tip dialog with a download button and, unless forced, a close button.
public sealed partial class UpdateView : IUpdateView
{
    /// <summary>Label format of the download button, {0} the size in megabytes; the same in every language.</summary>
    public const string ApkDownloadLabel = "下載更新（約{0}M）";

    /// <summary>
    /// Turns the tip dialog into the installer update dialog of <paramref name="data"/>: its
    /// content and title, a download button running <paramref name="callSure"/>, and a close button
    /// running <paramref name="callCancal"/> that is shown unless the update is forced.
    /// </summary>
    /// <exception cref="InvalidOperationException">The view has not started, or the dialog lacks a button.</exception>
    public void SetApkUpdateModel(ApkData data, Action callSure, Action callCancal)
    {
        var dialog = tipView ?? throw NotStarted(nameof(SetApkUpdateModel));
        dialog.SetActive(true);
        var confirm = tipBtn ?? throw new InvalidOperationException($"{this}: the tip dialog has no confirm button \"BtnSure\"");
        var close = CloseButton(dialog);
        confirm.OnClick.RemoveAllListeners();
        close.OnClick.RemoveAllListeners();
        confirm.OnClick.AddListener(callSure);
        close.OnClick.AddListener(callCancal);
        close.SceneObject.SetActive(data.is_force != 1);
        SetTipText(data.content ?? "");
        SetTipBtnStr(string.Format(ApkDownloadLabel, data.size));
        if (dialog.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } title) title.Value = data.title ?? "";
    }

    /// <summary>Turns the installer dialog into the "downloaded" notice: no close button, the title "提示", the label "确定".</summary>
    /// <exception cref="InvalidOperationException">The view has not started, or the dialog lacks a button.</exception>
    public void SetApkUpdateSuccess()
    {
        var dialog = tipView ?? throw NotStarted(nameof(SetApkUpdateSuccess));
        CloseButton(dialog).SceneObject.SetActive(false);
        if (dialog.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } title) title.Value = "提示";
        SetTipBtnStr("确定");
    }

    private Button CloseButton(Engine.Scenes.SceneObject dialog) =>
        dialog.Transform.Find("close")?.SceneObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"{this}: the tip dialog has no button \"close\"");
}
