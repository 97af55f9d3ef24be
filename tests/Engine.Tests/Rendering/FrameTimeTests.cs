/*
 * Checks the frame time summary and the on-screen readout built on it. The first test feeds lists
 * of times to FrameTimeStats.From; the second drives a player with scripted keys and looks for the
 * readout's text in the overlay. The recorded times, the visibility and the input source are
 * static, so steps and key changes must keep their order.
 */
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Rendering;

public class FrameTimeTests
{
    /// <summary>
    /// The expected values run: count, median, 90th, 95th and 99th percentile, minimum, maximum,
    /// mean. For twenty times, rank 0.95 x 20 = 19 is still 10, while 0.99 x 20 = 19.8 rounds up to
    /// the 20th, 200.
    /// </summary>
    public static TheoryData<double[], FrameTimeStats> Summaries => new()
    {
        { [], default },
        { [7], new FrameTimeStats(1, 7, 7, 7, 7, 7, 7, 7) },
        // Any order; an even count takes the mean of the two middle times.
        { [4, 1, 3, 2], new FrameTimeStats(4, 2.5, 4, 4, 4, 1, 4, 2.5) },
        // Nearest rank over 1..100: the p-th percentile is the p-th smallest time.
        { Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray(), new FrameTimeStats(100, 50.5, 90, 95, 99, 1, 100, 50.5) },
        // One long frame among twenty: it is the 99th percentile and the maximum, not the 95th.
        { [.. Enumerable.Repeat(10.0, 19), 200], new FrameTimeStats(20, 10, 10, 10, 200, 10, 200, 19.5) },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void Statistics_give_median_nearest_rank_percentiles_and_extremes(double[] times, FrameTimeStats expected)
    {
        Assert.Equal(expected, FrameTimeStats.From(times));
    }

    [Fact]
    public void The_toggle_key_shows_the_readout_over_the_frame_and_hides_it_again()
    {
        var player = new Player(0.02f);
        var keys = new ScriptedInput();
        Input.Source = keys;
        var builder = new RenderListBuilder();
        bool Shown() => builder.Build().Overlay.Any(item => item.Kind == DrawKind.Text && item.Text == FrameTimes.ReadoutText);

        player.RunFrames(FrameTimes.ReadoutWindow + 1);
        Assert.False(Shown());
        Assert.Matches(@"^\d+ fps · \d+\.\d ms \(worst \d+\.\d ms\)$", FrameTimes.ReadoutText);

        keys.Press(FrameTimes.ToggleKey);
        player.Step();
        Assert.True(Shown());
        var line = builder.Build().Overlay.Single(item => item.Kind == DrawKind.Text);
        Assert.True(line.TextRect.YMax <= Screen.Height && line.TextRect.XMax <= Screen.Width && line.TextRect.YMin > Screen.Height / 2);
        // The key is still held, and holding it must not toggle again.
        player.Step();
        Assert.True(Shown());

        // A frame with the key up is needed for the next press to count as new.
        keys.Release(FrameTimes.ToggleKey);
        player.Step();
        keys.Press(FrameTimes.ToggleKey);
        player.Step();
        Assert.False(Shown());
        // Window + 5 frames have run, yet there is one time fewer.
        Assert.Equal(FrameTimes.ReadoutWindow + 4, FrameTimes.Milliseconds.Count);

        // A new player must clear the static readout state.
        _ = new Player(0.02f);
        Assert.False(FrameTimes.ReadoutVisible);
        Assert.Empty(FrameTimes.Milliseconds);
    }
}
