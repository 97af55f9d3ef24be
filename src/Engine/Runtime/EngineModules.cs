namespace Kelvora.Engine.Runtime;

/// <summary>
/// Engine modules with per-player state. Each subscribes to <see cref="Player.Created"/> in its
/// static constructor; touching them here makes sure that has happened before the first player.
/// </summary>
internal static class EngineModules
{
    internal static void Initialise()
    {
        Inputs.Input.Initialise();
        Platform.Application.Initialise();
        Net.WebRequests.Initialise();
        Rendering.RendererRegistry.Initialise();
        UI.CanvasRegistry.Initialise();
        Content.ContentSystem.EnsureRegistered();
        Physics.PhysicsWorld.Initialise();
        Navigation.NavMesh.Initialise();
        Navigation.NavMeshDebugOverlay.Initialise();
    }
}
