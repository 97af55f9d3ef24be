using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Measures the real time between the starts of consecutive frames of the running player, and
/// keeps the readout line that the render list shows over every scene while
/// <see cref="ReadoutVisible"/> is set. <see cref="ToggleKey"/> switches the readout each time it
/// goes down. Every frame of the player is kept for <see cref="Statistics"/>.
/// </summary>
public static class FrameTimes
{
    /// <summary>The key that shows and hides the readout.</summary>
    public const Key ToggleKey = Key.F3;

    /// <summary>Frames the readout averages over; the line is rewritten once per this many frames.</summary>
    public const int ReadoutWindow = 30;

    private const string Measuring = "measuring…";

    /// <summary>The current player's frame times; measured at the start of its input phase, after the input is sampled.</summary>
    [CreatedWithPlayer(310)]
    internal sealed class State : PlayerModule
    {
        // Room for about an hour of frames at 60 per second from the start, so that keeping every
        // frame does not allocate as the list grows through a session.
        internal readonly List<double> Samples = new(1 << 18);
        // The readout line is written only when it is read: the window it describes starts here.
        internal string? ReadoutText = Measuring;
        internal int ReadoutStart;
        internal long LastFrameStart = -1;
        internal bool ReadoutVisible;

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.Input, OnFrameStart);
    }

    private static State S => Player.Module<State>();

    /// <summary>Whether the render list shows <see cref="ReadoutText"/>; off for a new player.</summary>
    public static bool ReadoutVisible
    {
        get => S.ReadoutVisible;
        set => S.ReadoutVisible = value;
    }

    /// <summary>
    /// "F fps · M ms (worst W ms)" over the last <see cref="ReadoutWindow"/> frames, or
    /// "measuring…" until that many frames have been measured.
    /// </summary>
    public static string ReadoutText => S.ReadoutText ??= Describe(S.Samples, S.ReadoutStart, ReadoutWindow);

    /// <summary>The frame times measured for the running player, in milliseconds, oldest first (the first frame has none).</summary>
    public static IReadOnlyList<double> Milliseconds => S.Samples;

    /// <summary>The summary of every frame time of the running player.</summary>
    public static FrameTimeStats Statistics() => FrameTimeStats.From(S.Samples);

    /// <summary>Writes <see cref="Statistics"/> as JSON to <paramref name="path"/>, replacing the file atomically.</summary>
    /// <exception cref="IOException">The file or its folder could not be written; the message names the path.</exception>
    public static void WriteStatistics(string path)
    {
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(Statistics().ToJson() + "\n"));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new IOException($"frame statistics could not be written to '{path}': {e.Message}", e);
        }
    }

    private static void OnFrameStart()
    {
        var s = S;
        long now = Stopwatch.GetTimestamp();
        if (s.LastFrameStart >= 0)
        {
            s.Samples.Add(Stopwatch.GetElapsedTime(s.LastFrameStart, now).TotalMilliseconds);
            if (s.Samples.Count % ReadoutWindow == 0)
            {
                s.ReadoutStart = s.Samples.Count - ReadoutWindow;
                s.ReadoutText = null;
            }
        }
        s.LastFrameStart = now;
        if (Input.GetKeyDown(ToggleKey)) s.ReadoutVisible = !s.ReadoutVisible;
    }

    private static string Describe(List<double> samples, int start, int count)
    {
        double sum = 0, worst = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += samples[i];
            worst = Math.Max(worst, samples[i]);
        }
        double mean = sum / count;
        double fps = mean > 0 ? 1000 / mean : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps · {mean:0.0} ms (worst {worst:0.0} ms)");
    }
}
