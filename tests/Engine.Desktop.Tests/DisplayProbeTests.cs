/*
 * Checks both outcomes of connecting to an X display: an unreachable one is retried until the
 * patience runs out and refused with a reason, while the session's own yields an open hold.
 */
using System.Diagnostics;

namespace Kelvora.Engine.Desktop.Tests;

public sealed class DisplayProbeTests
{
    [Fact]
    public void An_unreachable_display_is_retried_for_the_patience_then_refused_with_its_name()
    {
        var patience = TimeSpan.FromMilliseconds(200);
        var waited = Stopwatch.StartNew();

        using DisplayProbe.Hold hold = DisplayProbe.Connect(":4711", patience, out string? reason);

        Assert.False(hold.IsOpen);
        Assert.Equal("the X display ':4711' cannot be reached (tried for 0.2 s)", reason);
        // The clock started before the call, so a probe that refuses at once fails here even with
        // the right message.
        Assert.True(waited.Elapsed >= patience, $"gave up after {waited.Elapsed.TotalMilliseconds} ms");
    }

    [WindowFact]
    public void The_display_of_the_session_is_held_open_until_the_hold_is_disposed()
    {
        using DisplayProbe.Hold hold = DisplayProbe.Connect(DisplayProbe.Patience, out string? reason);

        Assert.Null(reason);
        Assert.True(hold.IsOpen);
    }
}
