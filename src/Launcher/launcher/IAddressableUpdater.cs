using System.Collections;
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
