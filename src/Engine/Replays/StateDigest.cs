using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Replays;

/// <summary>
/// A hash of what the game's state is, which a replay of a recording must reproduce. The game
/// provides what goes into it; the client prints it at the end of a recorded or replayed run.
/// </summary>
public static class StateDigest
{
    /// <summary>The current player's provider.</summary>
    private sealed class Provider : PlayerModule
    {
        internal Action<StateDigestWriter>? Write;
    }

    /// <summary>Makes <paramref name="provider"/> the one that writes the state, in place of any earlier one.</summary>
    public static void Provide(Action<StateDigestWriter> provider) => Player.Module<Provider>().Write = provider;

    /// <summary>The SHA-256 of the provided state as lower-case hex; null when no game provided one.</summary>
    public static string? Compute()
    {
        if (Player.Module<Provider>().Write is not { } provide) return null;
        var writer = new StateDigestWriter();
        provide(writer);
        return writer.Finish();
    }
}
