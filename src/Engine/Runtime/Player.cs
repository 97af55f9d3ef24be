namespace Kelvora.Engine.Runtime;

/// <summary>
/// Runs the frame loop on the thread that created it, which becomes the main thread, and owns
/// the state of every engine module (<see cref="PlayerModule"/>).
/// </summary>
/// <remarks>
/// Each frame, in this order:
/// 0. a recording or a replay starts its frame (<see cref="FramePhase.Begin"/>);
/// 1. time advances and the input state is sampled (<see cref="FramePhase.Input"/>);
/// 2. components enabled since the last frame get their start hook (<see cref="FramePhase.Starts"/>);
/// 3. continuations due this frame run: work posted to the main thread before the frame
///    began, awaits of <see cref="Frames"/>, then routines and delayed invocations
///    (<see cref="FramePhase.Continuations"/>);
/// 4. per-frame hooks (<see cref="FramePhase.Updates"/>);
/// 5. late per-frame hooks (<see cref="FramePhase.LateUpdates"/>);
/// 6. trigger enter and leave notifications (<see cref="FramePhase.Triggers"/>);
/// 7. transform-changed work: watchers of moved transforms, then the modules that follow them (<see cref="FramePhase.TransformChanged"/>);
/// 8. before-render hooks (<see cref="FramePhase.BeforeRender"/>), then rendering (<see cref="FramePhase.Render"/> and the backend);
/// 9. objects destroyed "at the end of the frame" go (<see cref="FramePhase.EndOfFrame"/>).
/// The current player is found per async flow: the thread that creates a player, and every task,
/// thread and continuation started from it, see that player as <see cref="Current"/>. So players
/// created side by side on different threads (tests run in parallel) keep apart, and a new
/// player starts from fresh module state.
/// </remarks>
public sealed class Player
{
    // Per async flow rather than per thread: work a player starts on other threads (downloads,
    // navigation builds, log subscribers posting back) must still find that player.
    [ProcessWide("the lookup of the current player: its value is per async flow")]
    private static readonly AsyncLocal<Player?> CurrentInFlow = new();

    private readonly List<Action>[] _phaseHandlers = Enum.GetValues<FramePhase>().Select(_ => new List<Action>()).ToArray();
    private PlayerModule?[] _modules = new PlayerModule?[ModuleSlots.Count + 8];
    private bool _quitHooksRan;

    /// <param name="fixedDeltaTime">Seconds per frame in fixed-step mode; null for real time.</param>
    public Player(float? fixedDeltaTime = null)
    {
        if (fixedDeltaTime is <= 0) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), "a fixed step must be positive");
        FixedDeltaTime = fixedDeltaTime;
        MainThreadId = Environment.CurrentManagedThreadId;
        Clock = new FrameClock(fixedDeltaTime);
        Queue = new MainThreadQueue(MainThreadId);
        Waiters = new FrameWaiters();
        SynchronizationContext.SetSynchronizationContext(new MainThreadContext(Queue, MainThreadId));
        CurrentInFlow.Value?.End();
        CurrentInFlow.Value = this;
        foreach (var type in CreatedWithPlayerAttribute.EngineModules) CreateModule(type, ModuleSlots.Of(type));
        Created?.Invoke(this);
    }

    /// <summary>The player of the calling async flow (the one its thread created, or that started it), or null when there is none.</summary>
    public static Player? Current => CurrentInFlow.Value;

    /// <summary>Raised when a player is created, after the engine's own modules were created, so code outside the engine can reset what it keeps and register its phases.</summary>
    [field: ProcessWide("subscribers are code outside the engine that sets up its own state for each player")]
    public static event Action<Player>? Created;

    /// <summary>The fixed step this player was created with, or null for real time.</summary>
    public float? FixedDeltaTime { get; }

    /// <summary>The managed thread that created the player: its main thread.</summary>
    public int MainThreadId { get; }

    internal FrameClock Clock { get; }
    internal MainThreadQueue Queue { get; }
    internal FrameWaiters Waiters { get; }

    /// <summary>
    /// Makes this player the current one of the calling flow, for code that serves a player from a
    /// flow that did not create it (a window opened by a test fixture, a host driving two players).
    /// </summary>
    public void MakeCurrent() => CurrentInFlow.Value = this;

    /// <summary>The current player; throws when the calling flow has none.</summary>
    internal static Player Running => CurrentInFlow.Value
        ?? throw new InvalidOperationException("no player is running here: engine state belongs to a player, so create a Player first");

    /// <summary>The current player's instance of the module <typeparamref name="T"/>, created on first use.</summary>
    /// <exception cref="InvalidOperationException">No player runs in the calling flow.</exception>
    public static T Module<T>() where T : PlayerModule, new() => Running.GetModule<T>();

    /// <summary>This player's instance of the module <typeparamref name="T"/>, created on first use.</summary>
    public T GetModule<T>() where T : PlayerModule, new()
    {
        int slot = ModuleSlots.SlotOf<T>.Slot;
        var modules = _modules;
        if ((uint)slot < (uint)modules.Length && modules[slot] is T module) return module;
        return (T)CreateModule(typeof(T), slot);
    }

    /// <summary>Ends the modules of a player that a new one replaced in its flow.</summary>
    private void End()
    {
        foreach (var module in _modules)
        {
            try { module?.End(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private PlayerModule CreateModule(Type type, int slot)
    {
        if (slot >= _modules.Length) Array.Resize(ref _modules, Math.Max(slot + 1, _modules.Length * 2));
        if (_modules[slot] is { } existing) return existing;
        var module = (PlayerModule)Activator.CreateInstance(type)!;
        _modules[slot] = module;
        module.Join(this);
        return module;
    }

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

    /// <summary>
    /// Runs <paramref name="action"/> on this player's main thread in a later frame, like
    /// <see cref="MainThread.Post"/>; callable from any thread, also one that is not in the
    /// player's flow (a signal handler, a native callback).
    /// </summary>
    public void Post(Action action) => Queue.PostFromOutside(action);

    /// <summary>Adds a module's work to a phase of every later frame, after the work already added to it.</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler) => _phaseHandlers[(int)phase].Add(handler);

    /// <summary>Runs one frame; the player becomes the current one of the calling flow.</summary>
    public void Step()
    {
        if (CurrentInFlow.Value != this) MakeCurrent();
        RunPhase(FramePhase.Begin);
        Clock.BeginFrame();
        Queue.BeginFrame();
        Backend?.BeginFrame();
        RunPhase(FramePhase.Input);
        RunPhase(FramePhase.Starts);
        Queue.RunDue();
        Waiters.RunDue(Clock.FrameCount);
        RunPhase(FramePhase.Continuations);
        RunPhase(FramePhase.Updates);
        RunPhase(FramePhase.LateUpdates);
        RunPhase(FramePhase.Triggers);
        RunPhase(FramePhase.TransformChanged);
        RunPhase(FramePhase.BeforeRender);
        RunPhase(FramePhase.Render);
        Backend?.Render();
        RunPhase(FramePhase.EndOfFrame);
        if (Backend is { CloseRequested: true }) QuitRequested = true;
        if (QuitRequested) RunQuitHooksOnce();
    }

    private void RunQuitHooksOnce()
    {
        if (_quitHooksRan) return;
        _quitHooksRan = true;
        RunPhase(FramePhase.Quit);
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
            if (maxSeconds is float ms && Clock.TimeSinceStart >= ms) break;
            double begin = pace.Elapsed.TotalSeconds;
            Step();
            frames++;
            // Frames whose times are given (fixed, or replayed) run as fast as they can.
            if (FixedDeltaTime == null && Clock.FrameTimeSource == null && Backend == null)
            {
                double spare = frameSeconds - (pace.Elapsed.TotalSeconds - begin);
                if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        RunQuitHooksOnce();
    }
}
