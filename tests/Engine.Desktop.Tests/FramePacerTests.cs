/*
 * Tests the frame pacer on a simulated clock, so no test sleeps or depends on the machine's speed.
 * Each frame adds its work time to the clock, then the pacer calls the nap callback, which moves
 * the clock on, until the next frame is due. With a start at time 0, frame n is due at n intervals
 * and may start at most one nap late.
 */
namespace Kelvora.Engine.Desktop.Tests;

public class FramePacerTests
{
    private const double Interval = 1.0 / 60;
    // A sleep of "one millisecond" that wakes a little late, as Thread.Sleep(1) does.
    private const double Nap = 0.0013;
    // Rounding of the schedule's sums.
    private const double Rounding = 1e-9;

    /// <summary>A pacer on a clock that moves only when a frame works or the pacer naps.</summary>
    private sealed class Run
    {
        public double Now;
        public readonly FramePacer Pacer;
        /// <summary>
        /// The pacer reads the clock through the lambda, so it sees each later change of Now. Now
        /// is still 0 here, which puts the start of the schedule at 0.
        /// </summary>
        public Run() => Pacer = new FramePacer(Interval, () => Now);

        /// <summary>Works for <paramref name="seconds"/>, then waits; returns when the next frame starts and how many naps it took.</summary>
        public (double Start, int Naps) Frame(double seconds)
        {
            Now += seconds;
            int naps = 0;
            // The callback has to move the clock itself, since nothing else does during the wait.
            Pacer.WaitForNextFrame(() => { Now += Nap; naps++; });
            return (Now, naps);
        }
    }

    [Fact]
    public void Frames_start_on_the_schedule_so_the_waits_overshoot_does_not_add_up()
    {
        var run = new Run();
        double start = 0;
        for (int n = 1; n <= 600; n++)
        {
            start = run.Frame(0.005).Start;
            // Frame 1 works 5 ms and is due at 16.67 ms: eight naps reach 15.4 ms, nine reach 16.7
            // ms. That small lateness must not carry over into the next frame's due time.
            Assert.InRange(start, n * Interval - Rounding, n * Interval + Nap);
        }
        Assert.InRange(start / 600, Interval - Rounding, Interval + Nap / 600);
    }

    [Fact]
    public void A_late_frame_is_followed_by_a_shorter_wait_and_the_next_frame_starts_on_schedule()
    {
        var run = new Run();
        for (int n = 1; n <= 3; n++) run.Frame(0.005);
        // Work of 1.5 intervals after frame 3 ends at about 4.5 intervals, past the due time of 4,
        // so there is no nap. The next frame is still due at 5, only about half an interval later.
        var late = run.Frame(1.5 * Interval);
        Assert.Equal(0, late.Naps);
        var next = run.Frame(0.005);
        Assert.InRange(next.Start, 5 * Interval - Rounding, 5 * Interval + Nap);
        Assert.InRange(next.Start - late.Start, 0, Interval - 0.005);
    }

    [Fact]
    public void After_a_long_stall_the_schedule_restarts_instead_of_racing_to_catch_up()
    {
        var run = new Run();
        for (int n = 1; n <= 3; n++) run.Frame(0.005);
        // Half a second is 30 intervals. Keeping the old schedule would start the following frames
        // without naps, 5 ms apart, which the check for more than half an interval catches.
        var stalled = run.Frame(0.5);
        Assert.Equal(0, stalled.Naps);
        double previous = stalled.Start;
        for (int n = 1; n <= 5; n++)
        {
            var frame = run.Frame(0.005);
            Assert.InRange(frame.Start, stalled.Start + n * Interval - Rounding, stalled.Start + n * Interval + Nap);
            Assert.True(frame.Start - previous > Interval / 2, $"frame {n} after the stall started {frame.Start - previous:0.0000} s after the one before");
            previous = frame.Start;
        }
    }

    [Fact]
    public void Without_a_frame_rate_the_pacer_never_waits()
    {
        double now = 0;
        var pacer = new FramePacer(0, () => now);
        // The nap callback throws, so a single wait would fail the test.
        for (int n = 0; n < 10; n++) pacer.WaitForNextFrame(() => throw new InvalidOperationException("waited"));
    }
}
