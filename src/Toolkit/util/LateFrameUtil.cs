using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// Runs registered actions once, in its next per-frame pass. The runner object exists only while
/// an action is waiting: it is created on the first registration and removes itself after a pass
/// that leaves nothing to run.
/// </summary>
/// <remarks>
/// The action lists are guarded by a lock, so a registration is never lost to a concurrent one,
/// and a registration costs the same however many actions wait. An action that throws is logged
/// and does not stop the others.
/// </remarks>
public sealed class LateFrameUtil : Singleton<LateFrameUtil>
{
    // Each player has its own actions: a new player starts with fresh scenes, where actions of
    // the old ones must not run. The lists are locked through the module.
    private sealed class Actions : PlayerModule
    {
        public List<Action> Updates = new();
        public List<Action> WaitingQueue = new();
        // The list a pass walks, kept for the next pass so that passes do not allocate.
        public List<Action> Running = new();
    }

    private static Actions S => Player.Module<Actions>();

    /// <summary>Actions run in the next pass, in order of registration.</summary>
    public static event Action? Updates
    {
        add => Change(waiting: false, value, add: true);
        remove => Change(waiting: false, value, add: false);
    }

    /// <summary>Actions that move to <see cref="Updates"/> at the end of the next pass.</summary>
    public static event Action? WaitingQueue
    {
        add => Change(waiting: true, value, add: true);
        remove => Change(waiting: true, value, add: false);
    }

    /// <summary>Runs <paramref name="m"/> in the runner's next pass, creating the runner when absent.</summary>
    public static void Register(Action m)
    {
        if (IsNull) CreateInstance();
        Updates += m;
    }

    /// <summary>Runs <paramref name="m"/> one pass later than <see cref="Register"/> would: two passes from now.</summary>
    public static void Register_NextUpdate(Action m) => Register(() => WaitingQueue += m);

    /// <inheritdoc />
    protected override void Update() => update();

    private static void update()
    {
        var s = S;
        List<Action> running;
        lock (s)
        {
            running = s.Updates;
            s.Updates = s.Running;
        }
        foreach (var action in running)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        running.Clear();
        lock (s)
        {
            // Actions registered while the pass ran go with it; the waiting ones are next.
            s.Updates.Clear();
            s.Running = s.Updates;
            s.Updates = s.WaitingQueue;
            s.WaitingQueue = running;
        }
        EmptyCheck();
    }

    private static void EmptyCheck()
    {
        var s = S;
        bool empty;
        lock (s) empty = s.Updates.Count == 0 && s.WaitingQueue.Count == 0;
        if (empty) DestroySingleton(_instance.Alive());
    }

    private static void Change(bool waiting, Action? value, bool add)
    {
        if (value == null) return;
        var s = S;
        lock (s)
        {
            // The field is read under the lock: a pass swaps the lists.
            var list = waiting ? s.WaitingQueue : s.Updates;
            if (value.HasSingleTarget) Change(list, value, add);
            else foreach (var single in value.GetInvocationList()) Change(list, (Action)single, add);
        }
    }

    private static void Change(List<Action> list, Action action, bool add)
    {
        if (add) list.Add(action);
        else if (list.LastIndexOf(action) is var at and >= 0) list.RemoveAt(at);
    }
}
