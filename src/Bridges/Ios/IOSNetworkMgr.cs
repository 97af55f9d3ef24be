using Kelvora.Engine.Runtime;

namespace Sdk.Ios;

/// <summary>Holds a network-state handler for other code to set and call.</summary>
public sealed class IOSNetworkMgr
{
    // Each player has its own: a new player, or one beside it, never finds another's.
    private sealed class HeldInstance : PlayerModule
    {
        public IOSNetworkMgr? Value;
    }

    private static IOSNetworkMgr? _instance
    {
        get => Player.Module<HeldInstance>().Value;
        set => Player.Module<HeldInstance>().Value = value;
    }

    /// <summary>The single holder, created on first use.</summary>
    public static IOSNetworkMgr Instance => _instance ??= new IOSNetworkMgr();

    /// <summary>A handler of the network state (true when reachable); nothing in the client sets or calls it.</summary>
    public Action<bool>? networkCB;
}
