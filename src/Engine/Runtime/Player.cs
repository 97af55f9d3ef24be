using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Runtime;

/// <summary>Points in the frame at which engine modules do their per-frame work.</summary>
public enum FramePhase
{
    /// <summary>First, before time advances: a recording or a replay of the run starts its frame here.</summary>
    Begin,
    /// <summary>After time advances: the input state for the frame is sampled.</summary>
    Input,
    /// <summary>After late per-frame hooks: trigger enter and leave notifications.</summary>
    Triggers,
    /// <summary>After triggers: work that follows moved transforms.</summary>
    TransformChanged,
    /// <summary>After before-render hooks: drawing.</summary>
    Render,
}

/// <summary>A window or other presenter the player drives; null when headless.</summary>
public interface IFrameBackend
{
    /// <summary>Polls the window's events at the start of a frame.</summary>
    void BeginFrame();

    /// <summary>Draws the frame.</summary>
    void Render();

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
}

/// <summary>
/// Runs the frame loop on the thread that created it, which becomes the main thread.
/// </summary>
/// <remarks>
/// Each frame, in this order:
/// 0. a recording or a replay starts its frame (<see cref="FramePhase.Begin"/>);
/// 1. time advances and the input state is sampled (<see cref="FramePhase.Input"/>);
/// 2. components enabled since the last frame get their start hook;
/// 3. continuations due this frame run: work posted to the main thread before the frame
///    began, awaits of <see cref="Frames"/>, routines, delayed invocations;
/// 4. per-frame hooks;
/// 5. late per-frame hooks;
/// 6. trigger enter and leave notifications (<see cref="FramePhase.Triggers"/>);
/// 7. transform-changed work: watchers of moved transforms (<see cref="Transform.AddMoveWatcher"/>), then <see cref="FramePhase.TransformChanged"/>;
/// 8. before-render hooks, then rendering (<see cref="FramePhase.Render"/> and the backend);
/// 9. objects destroyed "at the end of the frame" go.
/// Creating a player resets every scene, routine and queue: one player runs at a time.
/// </remarks>
public sealed class Player
{
    private readonly List<Action>[] _phaseHandlers = [new(), new(), new(), new(), new()];
    private bool _quitHooksRan;

    /// <param name="fixedDeltaTime">Seconds per frame in fixed-step mode; null for real time.</param>
    public Player(float? fixedDeltaTime = null)
    {
        if (fixedDeltaTime is <= 0) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), "a fixed step must be positive");
        SceneManager.Reset();
        MovedTransforms.Reset();
        Lifecycle.Reset();
        Routines.Reset();
        DelayedCalls.Reset();
        Frames.Reset();
        MainThread.Reset();
        Time.Reset(fixedDeltaTime);
        SynchronizationContext.SetSynchronizationContext(new MainThreadContext());
        Current = this;
        EngineModules.ResetForPlayer(this);
        Created?.Invoke(this);
    }

    /// <summary>The running player, or null before the first one.</summary>
    public static Player? Current { get; private set; }

    /// <summary>Raised when a player is created, after the engine's own modules were reset, so modules outside the engine can reset their state and register their phases.</summary>
    public static event Action<Player>? Created;

    /// <summary>The window (or other backend) the player polls and renders through each frame; null runs headless.</summary>
    public IFrameBackend? Backend { get; set; }

    /// <summary>Set by <see cref="Quit"/> or by the window closing; the run loop stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code requested with <see cref="Quit"/>.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Adds a module's work to a phase of every later frame.</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler) => _phaseHandlers[(int)phase].Add(handler);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        RunPhase(FramePhase.Begin);
        Time.BeginFrame();
        MainThread.BeginFrame();
        Backend?.BeginFrame();
        RunPhase(FramePhase.Input);
        Lifecycle.RunStarts();
        MainThread.RunDue();
        Frames.RunDue();
        Routines.RunDue();
        DelayedCalls.RunDue();
        Lifecycle.RunUpdates();
        Lifecycle.RunLateUpdates();
        RunPhase(FramePhase.Triggers);
        MovedTransforms.RunDue();
        RunPhase(FramePhase.TransformChanged);
        Lifecycle.RunBeforeRender();
        RunPhase(FramePhase.Render);
        Backend?.Render();
        Lifecycle.RunEndOfFrameDestruction();
        if (Backend is { CloseRequested: true }) QuitRequested = true;
        if (QuitRequested && !_quitHooksRan)
        {
            _quitHooksRan = true;
            Lifecycle.RunApplicationQuit();
        }
    }

    private void RunPhase(FramePhase phase)
    {
        foreach (var handler in _phaseHandlers[(int)phase])
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when quit is requested.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (QuitRequested) return condition();
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames until quit is requested or a limit is reached; real-time mode paces itself to <paramref name="targetFps"/>.</summary>
    public void Run(int? maxFrames = null, float? maxSeconds = null, int targetFps = 60)
    {
        var pace = System.Diagnostics.Stopwatch.StartNew();
        double frameSeconds = 1.0 / Math.Max(1, targetFps);
        int frames = 0;
        while (!QuitRequested)
        {
            if (maxFrames is int mf && frames >= mf) break;
            if (maxSeconds is float ms && Time.TimeSinceStart >= ms) break;
            double begin = pace.Elapsed.TotalSeconds;
            Step();
            frames++;
            // Frames whose times are given (fixed, or replayed) run as fast as they can.
            if (Time.FixedStep == null && Time.FrameTimeSource == null && Backend == null)
            {
                double spare = frameSeconds - (pace.Elapsed.TotalSeconds - begin);
                if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        if (!_quitHooksRan)
        {
            _quitHooksRan = true;
            Lifecycle.RunApplicationQuit();
        }
    }
}
