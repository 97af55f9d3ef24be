namespace Kelvora.Engine.Platform;

/// <summary>How the device reaches the network; see <see cref="Application.Reachability"/>.</summary>
public enum NetworkReachability
{
    /// <summary>No network at all.</summary>
    NotReachable,
    /// <summary>Through the mobile carrier's data network (metered).</summary>
    ReachableViaCarrierDataNetwork,
    /// <summary>Through a local-area network: Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork,
}
