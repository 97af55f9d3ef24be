/*
 * Checks TimeTick's measuring, its log output and its restart, with a ManualClock so that elapsed
 * times are exact.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges.Tests;

public class TimeTickTests
{
    private readonly ManualClock _clock = new();

    [Fact]
    public void Elapsed_time_truncates_to_whole_milliseconds_and_logs_with_the_name()
    {
        var tick = new TimeTick("load", _clock);
        // A tick is 100 ns, so 12,345,000 ticks are 1234.5 ms; the half millisecond is dropped and
        // 1.234 s remains.
        _clock.Advance(TimeSpan.FromTicks(12_345_000));
        using var log = new LogCapture();

        Assert.Equal(1.234f, tick.ElapseTime());
        // Returns the same value but adds no line, which is why one Log entry is expected below.
        Assert.Equal(1.234f, tick.ElapseTime(logTime: false));
        tick.LogUsedTime();

        Assert.Equal(["load TimeTick ElapseTime :1.234 s"], log.Of(LogKind.Log));
        Assert.Equal(["Used Time: 1.234"], log.Of(LogKind.Warning));
    }

    [Theory]
    [InlineData("", "load")]
    [InlineData("scene", "scene")]
    public void Refresh_restarts_and_renames_only_with_a_name(string refreshName, string expectedName)
    {
        var tick = new TimeTick("load", _clock);
        _clock.Advance(TimeSpan.FromSeconds(3));
        tick.Refresh(refreshName);
        _clock.Advance(TimeSpan.FromMilliseconds(500));
        using var log = new LogCapture();

        // The 3 s before Refresh no longer count; only the 500 ms after it do.
        Assert.Equal(0.5f, tick.ElapseTime());
        Assert.Equal([$"{expectedName} TimeTick ElapseTime :0.5 s"], log.Of(LogKind.Log));
    }
}
