using System.Collections;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher;

/// <summary>
/// What the version check and the update steps need from the launcher driver. The driver
/// behaviour implements it; its routines run on that behaviour.
/// </summary>
public interface IAddressableUpdater
{
    /// <summary>
    /// Shows a failure in the tip dialog with <paramref name="msg"/>; <paramref name="type"/> decides
    /// the confirm button: 0 label only, 1 retry the version check, 2 confirm a large download,
    /// 100 restart, 110 drop the catalogue and restart.
    /// </summary>
    void UpdateError(string msg, int type);

    /// <summary>Turns the on-screen log viewer on or off.</summary>
    void SetReportEnable(bool enable);

    /// <summary>Runs <paramref name="routine"/> on the driver.</summary>
    Routine StartRoutine(IEnumerator routine);

    /// <summary>Hides the dialog and runs the whole version check again.</summary>
    void StartCheckVersion();

    /// <summary>The content check: initialise the content system, size and download what is missing.</summary>
    IEnumerator checkUpdate();

    /// <summary>Shows <paramref name="text"/> as the status line and <paramref name="progress"/> (0 to 1) on the progress bar.</summary>
    void SetDownloadView(string text, float progress);
}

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

/// <summary>What the update steps need from the native platform bridges.</summary>
public interface ILauncherBridges
{
    /// <summary>The distribution channel id; empty where the platform has none.</summary>
    string GetChannelId();

    /// <summary>iOS: opens the store's update page for <paramref name="url"/>.</summary>
    void JumpToAppStoreUpdate(string url);
}
