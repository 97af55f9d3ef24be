using System.Diagnostics;

namespace Kelvora.Engine.Runtime;

/// <summary>Frame time. Values are fixed for the whole frame and advance when a frame starts.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _startSeconds;

    /// <summary>Seconds since the previous frame; the fixed step in fixed-step mode, 0 in the first frame otherwise.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Game seconds since the player started: the sum of all frame times.</summary>
    public static float TimeSinceStart { get; private set; }

    /// <summary>Double-precision form of <see cref="TimeSinceStart"/>.</summary>
    public static double TimeSinceStartAsDouble { get; private set; }

    /// <summary>Wall-clock seconds since the player started, read at the moment of the call.</summary>
    public static float RealTimeSinceStartup => (float)(Clock.Elapsed.TotalSeconds - _startSeconds);

    /// <summary>Frames begun since the player started; 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The fixed step of fixed-step mode, or null when frames take real time.</summary>
    public static float? FixedStep { get; internal set; }

    /// <summary>Longest frame time counted in real-time mode; a stall does not jump timers further.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    private static double _lastFrameReal = -1;

    /// <summary>
    /// Gives each frame's time instead of the clock or the fixed step: a replay gives the recorded
    /// ones. Null (the default) takes the clock's or the fixed step.
    /// </summary>
    public static Func<float>? FrameTimeSource { get; set; }

    /// <summary>Puts the frame count and the game time where a recorded run had them, so that a replay's timers fire in the same frames.</summary>
    internal static void Restore(int frameCount, double timeSinceStart)
    {
        FrameCount = frameCount;
        TimeSinceStartAsDouble = timeSinceStart;
        TimeSinceStart = (float)timeSinceStart;
    }

    internal static void Reset(float? fixedStep)
    {
        _startSeconds = Clock.Elapsed.TotalSeconds;
        DeltaTime = 0;
        TimeSinceStart = 0;
        TimeSinceStartAsDouble = 0;
        FrameCount = 0;
        FixedStep = fixedStep;
        _lastFrameReal = -1;
        FrameTimeSource = null;
    }

    internal static void BeginFrame()
    {
        double now = Clock.Elapsed.TotalSeconds;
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
