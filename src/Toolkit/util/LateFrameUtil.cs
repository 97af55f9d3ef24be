using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// Runs registered actions once, in its next per-frame pass. The runner object exists only while
/// an action is waiting: it is created on the first registration and removes itself after a pass
/// that leaves nothing to run.
/// </summary>
/// <remarks>
/// The action lists are replaced with compare-and-swap, so a registration is never lost to a
/// concurrent one. An action that throws is logged and does not stop the others.
/// </remarks>
public sealed class LateFrameUtil : Singleton<LateFrameUtil>
{
    private static Action? _updates;
    private static Action? _waitingQueue;

    static LateFrameUtil()
    {
        // A new player starts with fresh scenes; actions of the old ones must not run there.
        Player.Created += _ =>
        {
            _updates = null;
            _waitingQueue = null;
        };
    }

    /// <summary>Actions run in the next pass, in order of registration.</summary>
    public static event Action? Updates
    {
        add => Swap(ref _updates, value, add: true);
        remove => Swap(ref _updates, value, add: false);
    }

    /// <summary>Actions that move to <see cref="Updates"/> at the end of the next pass.</summary>
    public static event Action? WaitingQueue
    {
        add => Swap(ref _waitingQueue, value, add: true);
        remove => Swap(ref _waitingQueue, value, add: false);
    }

    /// <summary>Runs <paramref name="m"/> in the runner's next pass, creating the runner when absent.</summary>
    public static void Register(Action m)
    {
        if (IsNull) CreateInstance();
        Updates += m;
    }

    /// <summary>Runs <paramref name="m"/> one pass later than <see cref="Register"/> would: two passes from now.</summary>
    public static void Register_NextUpdate(Action m) => Register(() => WaitingQueue += m);

    protected override void Update() => update();

    private static void update()
    {
        var running = _updates;
        if (running != null)
        {
            foreach (var action in running.GetInvocationList())
            {
                try { ((Action)action)(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        // Actions registered while the pass ran go with it.
        Interlocked.Exchange(ref _updates, null);
        Updates += Interlocked.Exchange(ref _waitingQueue, null);
        EmptyCheck();
    }

    private static void EmptyCheck()
    {
        if (_updates == null && _waitingQueue == null) DestroySingleton(_instance.Alive());
    }

    private static void Swap(ref Action? list, Action? value, bool add)
    {
        Action? seen = Volatile.Read(ref list);
        while (true)
        {
            var next = add ? (Action?)Delegate.Combine(seen, value) : (Action?)Delegate.Remove(seen, value);
            var found = Interlocked.CompareExchange(ref list, next, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}
