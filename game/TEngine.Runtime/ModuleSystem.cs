namespace TEngine;

/// <summary>The registry of game modules, one per type.</summary>
/// <remarks>Main thread only. A new player is a fresh start of the engine: the modules are shut down with the old one.</remarks>
public static class ModuleSystem
{
    private static readonly List<IGameModule> Modules = new();

    static ModuleSystem() => Kelvora.Engine.Runtime.Player.Created += _ => ShutdownAll();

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
    public static void ShutdownAll()
    {
        for (int i = Modules.Count - 1; i >= 0; i--) Modules[i].Shutdown();
        Modules.Clear();
    }
}
