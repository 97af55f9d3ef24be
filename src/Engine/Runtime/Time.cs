using System.Diagnostics;

namespace Kelvora.Engine.Runtime;

/// <summary>Frame time of the current player. Values are fixed for the whole frame and advance when a frame starts.</summary>
public static class Time
{
    /// <summary>Seconds since the previous frame; the fixed step in fixed-step mode, 0 in the first frame otherwise.</summary>
    public static float DeltaTime => Player.Running.Clock.DeltaTime;

    /// <summary>Game seconds since the player started: the sum of all frame times.</summary>
    public static float TimeSinceStart => Player.Running.Clock.TimeSinceStart;

    /// <summary>Double-precision form of <see cref="TimeSinceStart"/>.</summary>
    public static double TimeSinceStartAsDouble => Player.Running.Clock.TimeSinceStartAsDouble;

    /// <summary>Wall-clock seconds since the player started, read at the moment of the call.</summary>
    public static float RealTimeSinceStartup => Player.Running.Clock.RealTimeSinceStartup;

    /// <summary>Frames begun since the player started; 1 during the first frame.</summary>
    public static int FrameCount => Player.Running.Clock.FrameCount;

    /// <summary>The fixed step of fixed-step mode, or null when frames take real time.</summary>
    public static float? FixedStep => Player.Running.Clock.FixedStep;

    /// <summary>Longest frame time counted in real-time mode; a stall does not jump timers further.</summary>
    public static float MaximumDeltaTime
    {
        get => Player.Running.Clock.MaximumDeltaTime;
        set => Player.Running.Clock.MaximumDeltaTime = value;
    }

    /// <summary>
    /// Gives each frame's time instead of the clock or the fixed step: a replay gives the recorded
    /// ones. Null (the default) takes the clock's or the fixed step.
    /// </summary>
    public static Func<float>? FrameTimeSource
    {
        get => Player.Running.Clock.FrameTimeSource;
        set => Player.Running.Clock.FrameTimeSource = value;
    }

    /// <summary>Puts the frame count and the game time where a recorded run had them, so that a replay's timers fire in the same frames.</summary>
    internal static void Restore(int frameCount, double timeSinceStart) => Player.Running.Clock.Restore(frameCount, timeSinceStart);
}

/// <summary>One player's frame time, read through <see cref="Time"/>.</summary>
internal sealed class FrameClock(float? fixedStep)
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private double _lastFrameReal = -1;

    internal float DeltaTime { get; private set; }
    internal float TimeSinceStart { get; private set; }
    internal double TimeSinceStartAsDouble { get; private set; }
    internal int FrameCount { get; private set; }
    internal float? FixedStep { get; } = fixedStep;
    internal float MaximumDeltaTime { get; set; } = 1f / 3f;
    internal Func<float>? FrameTimeSource { get; set; }

    internal void Restore(int frameCount, double timeSinceStart)
    {
        FrameCount = frameCount;
        TimeSinceStartAsDouble = timeSinceStart;
        TimeSinceStart = (float)timeSinceStart;
    }

    internal float RealTimeSinceStartup => (float)Stopwatch.GetElapsedTime(_start).TotalSeconds;

    internal void BeginFrame()
    {
        double now = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        float dt;
        if (FixedStep is float step) dt = step;
        else dt = _lastFrameReal < 0 ? 0f : (float)Math.Min(now - _lastFrameReal, MaximumDeltaTime);
        _lastFrameReal = now;
        if (FrameTimeSource != null) dt = FrameTimeSource();
        DeltaTime = dt;
        TimeSinceStartAsDouble += dt;
        TimeSinceStart = (float)TimeSinceStartAsDouble;
        FrameCount++;
    }
}
