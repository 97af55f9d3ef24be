namespace Kelvora.Engine.Runtime;

/// <summary>
/// The engine modules that keep state for the running player. Creating a player resets each of
/// them, in this order, before <see cref="Player.Created"/> is raised; a new module with
/// per-player state is added to this list.
/// </summary>
internal static class EngineModules
{
    private static readonly Action<Player>[] Resets =
    [
        SharedRandom.ResetForPlayer,
        Inputs.Input.ResetForPlayer,
        // After the input module: its toggle key reads the input sampled for the same frame.
        FrameTimes.ResetForPlayer,
        Platform.Application.ResetForPlayer,
        Net.WebRequests.ResetForPlayer,
        Rendering.RendererRegistry.ResetForPlayer,
        UI.CanvasRegistry.ResetForPlayer,
        Content.ContentSystem.ResetForPlayer,
        Physics.PhysicsWorld.ResetForPlayer,
        Navigation.NavMesh.ResetForPlayer,
        Navigation.NavMeshDebugOverlay.ResetForPlayer,
        Replays.RunSession.ResetForPlayer,
        Replays.StateDigest.ResetForPlayer,
    ];

    /// <summary>Resets every module for <paramref name="player"/> and lets it register its frame phases there.</summary>
    internal static void ResetForPlayer(Player player)
    {
        foreach (var reset in Resets) reset(player);
    }
}
