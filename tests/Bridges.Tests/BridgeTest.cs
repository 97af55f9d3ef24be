using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges.Tests;

/// <summary>
/// A fresh player with a fixed step of 0.1 s: its native hosts and bridge managers are its own
/// and start empty, so each test chooses its platform and hosts.
/// </summary>
public abstract class BridgeTest
{
    protected readonly Player Player = new(0.1f);
}
