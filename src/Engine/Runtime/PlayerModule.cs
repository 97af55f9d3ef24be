namespace Kelvora.Engine.Runtime;

/// <summary>
/// The state one engine module keeps for one player. Each player has its own instance of every
/// module it uses, so nothing a module keeps survives into the next player, and two players on
/// different threads (or async flows) do not see each other's state.
/// </summary>
/// <remarks>
/// A module class marked <see cref="CreatedWithPlayerAttribute"/> is created with every player
/// and joins its frame phases in <see cref="Join"/>; any other module is created the first time
/// the player is asked for it (<see cref="Player.Module{T}"/>). The static entry points scripts
/// use (<c>Input</c>, <c>Time</c>, <c>PhysicsWorld</c>, ...) read the current player's instance.
/// </remarks>
public abstract class PlayerModule
{
    /// <summary>Called once, right after the player created the module: the place to add its frame phases.</summary>
    protected internal virtual void Join(Player player) { }

    /// <summary>
    /// Called once when a new player replaced this module's player in its flow: the place to stop
    /// work the module left running (requests, downloads, builds), which nobody steps any more.
    /// </summary>
    protected internal virtual void End() { }
}

/// <summary>
/// Numbers the module types, so that a player finds its instance of a module by index. The
/// numbering is process-wide: it names types, and every player uses the same number for a type.
/// </summary>
internal static class ModuleSlots
{
    [ProcessWide("numbers module types, which are the same for every player")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> ByType = new();
    [ProcessWide("numbers module types, which are the same for every player")]
    private static int _count;

    /// <summary>Module types numbered so far.</summary>
    internal static int Count => Volatile.Read(ref _count);

    /// <summary>The slot of <paramref name="type"/>, numbering it when it has none yet.</summary>
    internal static int Of(Type type) => ByType.GetOrAdd(type, static _ => Interlocked.Increment(ref _count) - 1);

    /// <summary>The slot of <typeparamref name="T"/>, read without a lookup.</summary>
    internal static class SlotOf<T> where T : PlayerModule
    {
        internal static readonly int Slot = ModuleSlots.Of(typeof(T));
    }
}
