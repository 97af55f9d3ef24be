namespace Kelvora.Engine.Desktop;

/// <summary>
/// Keeps frames on a fixed schedule: frame n is due at start + n × interval, so the time a wait
/// overshoots (a sleep wakes late) is taken back by the next wait instead of adding up, and a
/// frame that runs late is followed by a shorter wait, never a longer one. A frame more than a
/// whole interval behind its due time (a window drag, a breakpoint) restarts the schedule from
/// now, so the frames after a stall are paced again instead of racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly double _interval;
    private readonly Func<double> _now;
    private double _due;

    /// <param name="intervalSeconds">Seconds between frames; 0 or less does not wait at all.</param>
    /// <param name="now">Seconds on a steady clock.</param>
    public FramePacer(double intervalSeconds, Func<double> now)
    {
        _interval = intervalSeconds;
        _now = now;
        _due = now() + intervalSeconds;
    }

    /// <summary>
    /// Calls <paramref name="waitABit"/> (which should return after about a millisecond) until
    /// the next frame is due, then moves the schedule on by one frame.
    /// </summary>
    public void WaitForNextFrame(Action waitABit)
    {
        if (_interval <= 0) return;
        double now = _now();
        if (now - _due > _interval)
        {
            _due = now + _interval;
            return;
        }
        while (now < _due)
        {
            waitABit();
            now = _now();
        }
        _due += _interval;
    }
}
