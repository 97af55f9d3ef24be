using System.Globalization;
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges;

/// <summary>A stopwatch on the local clock for timing log lines.</summary>
public class TimeTick
{
    private readonly TimeProvider _clock;
    private string m_name;
    private long m_startTick;

    /// <summary>Starts timing now under the label <paramref name="name"/>.</summary>
    /// <param name="name">Label written in front of the timing lines.</param>
    /// <param name="clock">The clock read; the system clock when null.</param>
    public TimeTick(string name = "", TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        m_name = name;
        Refresh("");
    }

    /// <summary>Restarts timing now; a non-empty <paramref name="name"/> replaces the label.</summary>
    public void Refresh(string name = "")
    {
        m_startTick = _clock.GetLocalNow().Ticks;
        if (!string.IsNullOrEmpty(name)) m_name = name;
    }

    /// <summary>
    /// Seconds since the start, counted in whole milliseconds (truncated toward zero), so 1.2345 s
    /// gives 1.234. Logs "{name} TimeTick ElapseTime :{seconds} s" when <paramref name="logTime"/> is true.
    /// </summary>
    public float ElapseTime(bool logTime = true)
    {
        long milliseconds = (_clock.GetLocalNow().Ticks - m_startTick) / 10000;
        float seconds = milliseconds / 1000f;
        if (logTime) Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0} TimeTick ElapseTime :{1} s", m_name, seconds));
        return seconds;
    }

    /// <summary>Logs the warning "Used Time: {seconds}" with the seconds since the start.</summary>
    public void LogUsedTime() =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Used Time: {0}", ElapseTime(logTime: false)));
}
