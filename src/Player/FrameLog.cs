using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kelvora.Engine.Desktop;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Play;

/// <summary>
/// Keeps, for every frame, its time (start to the next frame's start) beside the time the window
/// spent drawing and presenting it, so that a frame's time outside the window library can be told
/// apart, and the moment it was presented counted from the process's start, so that start-up is
/// measured from frames (<c>--frame-log</c>). A frame also carries the marks made while it was
/// built (<see cref="FrameMarks"/>), among them "scene NAME" on the first frame drawn after a scene
/// was activated, so that a reader can find, say, the launcher's last frame and the game's first.
/// </summary>
internal sealed class FrameLog
{
    private readonly DesktopWindow? _window;
    private readonly List<(double Frame, double Window, double Presented, string Marks)> _frames = new(1 << 16);
    private int _marksTaken;
    // The process's start on the stopwatch's clock.
    private readonly long _processStart = Stopwatch.GetTimestamp()
        - (long)((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds * Stopwatch.Frequency);

    /// <summary>Starts logging the frames of <paramref name="player"/>; without a window the window's time is 0.</summary>
    public FrameLog(Player player, DesktopWindow? window)
    {
        _window = window;
        // Runs after the frame times took the frame that just ended, whose drawing is the window's last.
        player.AddPhaseHandler(FramePhase.Input, TakeLastFrame);
        SceneManager.SceneLoaded += (scene, _) => FrameMarks.Mark("scene " + scene.Name);
    }

    /// <summary>
    /// "# memory" and NAME=MiB pairs: the resident set, the managed heap (its objects after the
    /// last collection, and what the collector has committed), and the textures uploaded to the window.
    /// </summary>
    private string MemoryLine()
    {
        var gc = GC.GetGCMemoryInfo();
        long resident = Environment.WorkingSet;
        return string.Create(CultureInfo.InvariantCulture,
            $"# memory resident={Mib(resident):0.0} managed_heap={Mib(gc.HeapSizeBytes):0.0} managed_committed={Mib(gc.TotalCommittedBytes):0.0} window_textures={Mib(_window?.UploadedTextureBytes ?? 0):0.0} textures={_window?.UploadedTextureCount ?? 0}");
    }

    private static double Mib(long bytes) => bytes / 1048576.0;

    private void TakeLastFrame()
    {
        var times = FrameTimes.Milliseconds;
        if (times.Count <= _frames.Count) return;
        double presented = _window is { LastPresentedTimestamp: > 0 } w ? Stopwatch.GetElapsedTime(_processStart, w.LastPresentedTimestamp).TotalSeconds : double.NaN;
        _frames.Add((times[^1], _window?.LastDrawMilliseconds ?? 0, presented, MarksOfLastFrame()));
    }

    // The marks made before this frame began, so in the frame just drawn.
    private string MarksOfLastFrame()
    {
        var marks = FrameMarks.All;
        int first = _marksTaken, now = Time.FrameCount;
        while (_marksTaken < marks.Count && marks[_marksTaken].Frame < now) _marksTaken++;
        return first == _marksTaken ? "" : string.Join("; ", marks.Skip(first).Take(_marksTaken - first).Select(m => m.Name));
    }

    /// <summary>
    /// Writes "frame ms TAB window ms TAB presented s TAB marks" lines, oldest first, to
    /// <paramref name="path"/> (atomically); presented is NaN without a window, marks are separated
    /// by "; ". A "# memory" line before them tells what holds the process's memory as the log is
    /// written (<see cref="MemoryLine"/>).
    /// </summary>
    public void Write(string path)
    {
        var text = new StringBuilder(MemoryLine()).Append('\n');
        text.Append("# frame ms\twindow drawing and presenting ms\tpresented, s since the process started\tmarks\n");
        foreach (var (frame, window, presented, marks) in _frames) text.Append(CultureInfo.InvariantCulture, $"{frame:0.####}\t{window:0.####}\t{presented:0.####}\t{marks}\n");
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new IOException($"the frame log could not be written to '{path}': {e.Message}", e);
        }
    }
}
