using Kelvora.Engine.Runtime;

namespace TEngine;

/// <summary>The registry of game modules, one per type.</summary>
/// <remarks>
/// Main thread only. Each player has its own registry: a new player is a fresh start of the
/// engine, and the modules of the player it replaced are shut down with that player.
/// </remarks>
public static class ModuleSystem
{
    private sealed class Registry : PlayerModule
    {
        public readonly List<IGameModule> Modules = new();

        protected override void End() => ShutDown(Modules);
    }

    private static List<IGameModule> Modules => Player.Module<Registry>().Modules;

    /// <summary>The registered modules in start order.</summary>
    public static IReadOnlyList<IGameModule> All => Modules;

    /// <summary>Registers and starts <paramref name="module"/>, shutting down and replacing a module of the same type.</summary>
    public static T Register<T>(T module) where T : class, IGameModule
    {
        ArgumentNullException.ThrowIfNull(module);
        int existing = Modules.FindIndex(m => m.GetType() == module.GetType());
        if (existing >= 0)
        {
            Modules[existing].Shutdown();
            Modules.RemoveAt(existing);
        }
        int at = Modules.FindIndex(m => m.Priority > module.Priority);
        Modules.Insert(at < 0 ? Modules.Count : at, module);
        module.Init();
        return module;
    }

    /// <summary>The module of type <typeparamref name="T"/>, or null when none is registered.</summary>
    public static T? Get<T>() where T : class, IGameModule => Modules.OfType<T>().FirstOrDefault();

    /// <summary>Shuts every module down, the last started first, and empties the registry.</summary>
    public static void ShutdownAll() => ShutDown(Modules);

    private static void ShutDown(List<IGameModule> modules)
    {
        for (int i = modules.Count - 1; i >= 0; i--) modules[i].Shutdown();
        modules.Clear();
    }
}
