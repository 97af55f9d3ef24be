using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Replays;

/// <summary>
/// A recording or a replay of a run. It begins with the first frame after its start scene was
/// loaded (the game scene: its objects start in that frame) and takes part in every frame from
/// there: at its beginning (<see cref="FramePhase.Begin"/>) and after the input is sampled.
/// </summary>
public abstract class RunSession
{
    private bool _armed;

    /// <param name="player">The player whose frames are recorded or replayed.</param>
    /// <param name="startScene">The scene whose start begins the session.</param>
    protected RunSession(Player player, string startScene)
    {
        Player = player;
        StartScene = startScene;
        SceneManager.SceneLoaded += OnSceneLoaded;
        player.AddPhaseHandler(FramePhase.Begin, OnBegin);
        player.AddPhaseHandler(FramePhase.Input, OnInput);
        player.AddPhaseHandler(FramePhase.Render, OnFrameEnd);
        Current = this;
    }

    /// <summary>The current player's session.</summary>
    private sealed class Session : PlayerModule
    {
        internal RunSession? Current;
    }

    /// <summary>The session of the running player; null when it records and replays nothing.</summary>
    public static RunSession? Current
    {
        get => Runtime.Player.Current?.GetModule<Session>().Current;
        private set => Runtime.Player.Module<Session>().Current = value;
    }

    /// <summary>The player whose frames are recorded or replayed.</summary>
    protected Player Player { get; }

    /// <summary>The scene whose start begins the session.</summary>
    public string StartScene { get; }

    /// <summary>Whether the first frame has begun.</summary>
    public bool Started { get; private set; }

    /// <summary>The session's frames so far: 1 in its first frame.</summary>
    public int Frame { get; private set; }

    /// <summary>Why the session stopped the run; null while nothing went wrong.</summary>
    public ReplayException? Failure { get; private set; }

    /// <summary>Ends the run after this frame because of <paramref name="failure"/> (the first one is kept).</summary>
    private protected void Stop(ReplayException failure)
    {
        Failure ??= failure;
        Player.Quit();
    }

    /// <summary>Whether the session may begin once its scene is loaded; a replay that cannot follow here stops instead.</summary>
    private protected virtual bool MayBegin() => true;

    /// <summary>Sets up the first frame, before time advances.</summary>
    private protected abstract void Begin();

    /// <summary>At the beginning of frame <paramref name="frame"/>, before time advances.</summary>
    private protected abstract void FrameBegins(int frame);

    /// <summary>After the frame's input was sampled.</summary>
    private protected virtual void InputSampled() { }

    /// <summary>At the end of the frame, after it was drawn.</summary>
    private protected virtual void FrameEnds() { }

    /// <summary>The game reads <paramref name="path"/> as it starts (see <see cref="StartFiles.Keep"/>).</summary>
    internal abstract void KeepStartFile(string path);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (Started || _armed || Failure != null || scene.Name != StartScene) return;
        _armed = MayBegin();
    }

    private void OnBegin()
    {
        if (!Started && _armed)
        {
            Started = true;
            SceneManager.SceneLoaded -= OnSceneLoaded;
            Begin();
        }
        if (Started) FrameBegins(++Frame);
    }

    private void OnInput()
    {
        if (Started) InputSampled();
    }

    private void OnFrameEnd()
    {
        if (Started) FrameEnds();
    }
}
