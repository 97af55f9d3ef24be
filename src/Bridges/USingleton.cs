using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges;

/// <summary>
/// Lazily created singleton base of the launcher's managers. The first use of
/// <see cref="Instance"/> constructs the manager, stores it, then runs its <see cref="Init"/>; a use
/// of <see cref="Instance"/> from inside <see cref="Init"/> therefore gets the same, partly
/// initialised, object.
/// </summary>
public abstract class USingleton<T> where T : USingleton<T>, new()
{
    // Each player has its own: a new player, or one beside it, never finds another's.
    private sealed class HeldInstance : PlayerModule
    {
        public T? Value;
    }

    private static T? _instance
    {
        get => Player.Module<HeldInstance>().Value;
        set => Player.Module<HeldInstance>().Value = value;
    }

    /// <summary>The manager, created and initialised on first use.</summary>
    public static T Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new T();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Whether the manager has been created and not released.</summary>
    public static bool IsValid => _instance != null;

    /// <summary>Runs once, right after construction.</summary>
    protected virtual void Init() { }

    /// <summary>Makes sure the manager exists (calling it through <see cref="Instance"/> creates it); nothing more here.</summary>
    public virtual void Active() { }

    /// <summary>Forgets the manager; the next use of <see cref="Instance"/> creates and initialises a new one.</summary>
    public virtual void Release() => _instance = null;
}
