namespace Kelvora.Launcher;

/// <summary>What the version check and the update steps need from the update screen.</summary>
public interface IUpdateView
{
    /// <summary>File name of the loading background shown now.</summary>
    string GetBgName();

    /// <summary>Shows the picture <paramref name="name"/> from the writable folder as the loading background.</summary>
    void ChangeBG(string name);

    /// <summary>Shows the tip dialog with <paramref name="text"/>.</summary>
    void SetTipText(string text);

    /// <summary>Makes <paramref name="callback"/> the confirm button's only action.</summary>
    void SetTipBtnCB(Action callback);

    /// <summary>Sets the confirm button's label.</summary>
    void SetTipBtnStr(string label);

    /// <summary>Shows the installer update dialog built from <paramref name="data"/>.</summary>
    void SetApkUpdateModel(ApkData data, Action callSure, Action callCancal);

    /// <summary>Turns the installer dialog into the "downloaded, confirm to install" notice.</summary>
    void SetApkUpdateSuccess();

    /// <summary>Hides the tip dialog.</summary>
    void HideTipView();

    /// <summary>Shows the loading panel with its progress bar and status line.</summary>
    void ShowUpdateView();

    /// <summary>Shows <paramref name="str"/> as the status line under the progress bar.</summary>
    void SetStatuceText(string str);

    /// <summary>Sets the progress bar to <paramref name="progress"/> (0 to 1).</summary>
    void UpdateProgress(float progress);

    /// <summary>Hides the health-notice panel.</summary>
    void CleanNoticePanel();

    /// <summary>Releases the launcher pictures once the game scene has taken over.</summary>
    void CleanView();
}
