using System.Globalization;
using System.Text;
using Kelvora.Engine.Desktop;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Serialization;

namespace Kelvora.Client;

/// <summary>
/// Keeps, for every frame, its time (start to the next frame's start) beside the time the window
/// spent drawing and presenting it, so that a frame's time outside the window library can be told
/// apart (<c>--frame-log</c>).
/// </summary>
internal sealed class FrameLog
{
    private readonly DesktopWindow? _window;
    private readonly List<(double Frame, double Window)> _frames = new(1 << 16);

    /// <summary>Starts logging the frames of <paramref name="player"/>; without a window the window's time is 0.</summary>
    public FrameLog(Player player, DesktopWindow? window)
    {
        _window = window;
        // Runs after the frame times took the frame that just ended, whose drawing is the window's last.
        player.AddPhaseHandler(FramePhase.Input, TakeLastFrame);
    }

    private void TakeLastFrame()
    {
        var times = FrameTimes.Milliseconds;
        if (times.Count > _frames.Count) _frames.Add((times[^1], _window?.LastDrawMilliseconds ?? 0));
    }

    /// <summary>Writes "frame ms TAB window ms" lines, oldest first, to <paramref name="path"/> (atomically).</summary>
    public void Write(string path)
    {
        var text = new StringBuilder("# frame ms\twindow drawing and presenting ms\n");
        foreach (var (frame, window) in _frames) text.Append(CultureInfo.InvariantCulture, $"{frame:0.####}\t{window:0.####}\n");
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
