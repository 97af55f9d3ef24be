using System.Reflection;
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges.Tests;

/// <summary>
/// A fresh player with a fixed step of 0.1 s, no native hosts installed and no bridge managers,
/// so each test chooses its platform and hosts. The managers live for the process otherwise.
/// </summary>
public abstract class BridgeTest : IDisposable
{
    protected readonly Player Player = new(0.1f);

    protected BridgeTest() => Clean();

    public virtual void Dispose()
    {
        Clean();
        GC.SuppressFinalize(this);
    }

    private static void Clean()
    {
        NativeHosts.Reset();
        Forget<UFuncMgr>();
        Forget<UHostBridgeMgr>();
    }

    /// <summary>
    /// Drops a manager outright. <see cref="UFuncMgr"/> overrides Release so that it keeps its
    /// singleton, hence the field is cleared directly.
    /// </summary>
    private static void Forget<T>() where T : USingleton<T>, new() =>
        typeof(USingleton<T>).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
}
