using System.Diagnostics;
using Kelvora.Engine.Content;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Replays;

/// <summary>
/// Plays a recording back from its start scene on, frame by frame: the recorded frame times,
/// input and screen size, the same random seed, and each result from another thread in the frame
/// it ran in when recorded (held until then; waited for when it is late). The run quits after the
/// last recorded frame.
/// </summary>
public sealed class RunReplay : RunSession, IInputSource
{
    private readonly ReplayGate _gate;
    private RecordedFrame? _frame;

    /// <summary>Replays <paramref name="recording"/> once its start scene is loaded.</summary>
    public RunReplay(Player player, Recording recording) : base(player, recording.Scene)
    {
        Recording = recording;
        _gate = new ReplayGate(this);
    }

    /// <summary>What is replayed.</summary>
    public Recording Recording { get; }

    /// <summary>How long a frame waits for a recorded result that has not arrived before the replay gives up.</summary>
    public TimeSpan ResultTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long the run may take to reach the start scene, in real seconds.</summary>
    public float StartTimeoutSeconds { get; init; } = 180f;

    /// <summary>Whether every recorded frame was played.</summary>
    public bool Completed => Started && Frame >= Recording.FrameCount;

    private protected override bool MayBegin()
    {
        var here = ContentSystem.CatalogHashes;
        if (here.SequenceEqual(Recording.Content)) return true;
        Stop(new ReplayException(ReplayFailure.Refused,
            $"the recording was made with other content ({Describe(Recording.Content)}) than this client loaded ({Describe(here)}): replay it with the content it was made with (the same build and --content-version)"));
        return false;
    }

    private protected override void Begin()
    {
        Time.Restore(Recording.StartFrame, Recording.StartTime);
        SharedRandom.Reseed(Recording.Seed);
        Input.Restore(Recording.Input);
        Input.Source = this;
        Time.FrameTimeSource = () => _frame!.DeltaTime;
        MainThread.UseGate(_gate);
    }

    private protected override void FrameBegins(int frame)
    {
        // A run with no recorded frame ends after its first.
        _frame = frame <= Recording.FrameCount ? Recording.Frames[frame - 1] : new RecordedFrame(0f, Recording.Input, Recording.Screen, []);
    }

    /// <inheritdoc />
    public void Sample(InputState state)
    {
        if (_frame == null) return;
        state.CopyFrom(_frame.Input);
        var screen = _frame.Screen;
        Screen.SetSize(screen.Width, screen.Height, screen.Dpi);
    }

    private protected override void FrameEnds()
    {
        if (Frame >= Recording.FrameCount) Player.Quit();
    }

    /// <summary>Says how the replay ended, given the digest of the state now; the failure is also kept in <see cref="RunSession.Failure"/>.</summary>
    public ReplayException? Finish(string? digest)
    {
        if (Failure == null && !Started)
            Stop(new ReplayException(ReplayFailure.Diverged, $"the scene '{StartScene}' never started, so nothing was replayed"));
        else if (Failure == null && Completed && Recording.Digest != null && digest != Recording.Digest)
            Stop(new ReplayException(ReplayFailure.Diverged, $"the state digest differs from the recording's ({Recording.Digest}): the run left the recording"));
        return Failure;
    }

    internal override void KeepStartFile(string path)
    {
        if (!Started) return;
        string name = Path.GetFileName(path);
        if (!Recording.Files.TryGetValue(name, out var recorded))
        {
            Stop(new ReplayException(ReplayFailure.Refused, $"the game reads '{name}' as it starts, but the recording holds no copy of it"));
            return;
        }
        byte[]? here = File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (here == null && recorded != null) AtomicFile.Write(path, recorded);
        else if (here == null ? recorded != null : recorded == null || !here.AsSpan().SequenceEqual(recorded))
            Stop(new ReplayException(ReplayFailure.Refused,
                $"the data folder holds another '{name}' ({path}) than the recording started from: replay into an empty data folder (leave out --data-dir) so the recorded one is put in place"));
    }

    private static string Describe(IReadOnlyList<(string Name, string Hash)> catalogues) =>
        catalogues.Count == 0 ? "no catalogue" : string.Join(", ", catalogues.Select(c => $"{c.Name} {c.Hash[..Math.Min(12, c.Hash.Length)]}"));

    /// <summary>Holds each result until the frame the recording ran it in, and waits for one that is late.</summary>
    private sealed class ReplayGate(RunReplay replay) : IResultGate
    {
        private readonly Dictionary<string, Action> _held = new(StringComparer.Ordinal);
        private readonly Queue<Action> _unnamed = new();

        public void Arrive(string? name, Action work)
        {
            lock (_held)
            {
                if (name == null) _unnamed.Enqueue(work);
                else _held[name] = work;
                Monitor.PulseAll(_held);
            }
        }

        public void TakeDue(List<Action> due)
        {
            lock (_held)
            {
                while (_unnamed.TryDequeue(out var work)) due.Add(work);
                if (replay._frame is not { } frame || replay.Failure != null) return;
                var waited = Stopwatch.StartNew();
                foreach (string name in frame.Results)
                {
                    Action? work;
                    while (!_held.Remove(name, out work))
                    {
                        var left = replay.ResultTimeout - waited.Elapsed;
                        if (left <= TimeSpan.Zero || !Monitor.Wait(_held, left) && !_held.ContainsKey(name))
                        {
                            replay.Stop(new ReplayException(ReplayFailure.Diverged,
                                $"frame {replay.Frame} waits for the result '{name}', which has not come after {replay.ResultTimeout.TotalSeconds:0} s: the run left the recording"));
                            return;
                        }
                    }
                    due.Add(work);
                }
            }
        }

        public int Waiting
        {
            get
            {
                lock (_held) return _held.Count + _unnamed.Count;
            }
        }

        public void HandOver(IResultGate next)
        {
            lock (_held)
            {
                while (_unnamed.TryDequeue(out var work)) next.Arrive(null, work);
                foreach (var work in _held.Values) next.Arrive(null, work);
                _held.Clear();
            }
        }
    }
}
