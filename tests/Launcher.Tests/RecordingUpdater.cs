/*
 * Turns each call from the update steps into a counter or list entry that a test reads after
 * stepping frames.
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
    /// Counts only calls that enable reporting; a call with false leaves no trace.
    /// </summary>
    public void SetReportEnable(bool enable)
    {
        if (enable) ReportEnables++;
    }

    public void StartCheckVersion() => CheckVersionRuns++;

    /// <summary>
    /// As an iterator, this counts a run when the routine is first advanced, not when the method is
    /// called.
    /// </summary>
    public IEnumerator checkUpdate()
    {
        CheckUpdateRuns++;
        yield break;
    }

    public void SetDownloadView(string text, float progress) => DownloadViews.Add((text, progress));

    public static RecordingUpdater Create() => new SceneObject("Mgr").AddComponent<RecordingUpdater>();
}
