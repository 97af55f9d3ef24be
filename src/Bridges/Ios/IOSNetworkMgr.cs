namespace Sdk.Ios;

/// <summary>Holds a network-state handler for other code to set and call.</summary>
public sealed class IOSNetworkMgr
{
    private static IOSNetworkMgr? _instance;

    /// <summary>The single holder, created on first use.</summary>
    public static IOSNetworkMgr Instance => _instance ??= new IOSNetworkMgr();

    /// <summary>A handler of the network state (true when reachable); nothing in the client sets or calls it.</summary>
    public Action<bool>? networkCB;
}
