using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// The enabled renderers and cameras of the running player. Renderers are kept in no particular
/// order (the render list sorts them); cameras in the order they were enabled.
/// </summary>
internal static class RendererRegistry
{
    /// <summary>The current player's renderers and cameras; the frame's immediate draws are dropped in its input phase and target cameras drawn in its render phase.</summary>
    [CreatedWithPlayer(500)]
    internal sealed class State : PlayerModule
    {
        internal readonly List<Renderer> Renderers = new();
        internal readonly List<Camera> Cameras = new();

        protected internal override void Join(Player player)
        {
            player.AddPhaseHandler(FramePhase.Input, Graphics.DropImmediateDraws);
            player.AddPhaseHandler(FramePhase.Render, CameraRendering.RenderTargetCameras);
        }
    }

    private static State S => Player.Module<State>();

    internal static List<Renderer> Renderers => S.Renderers;
    internal static List<Camera> Cameras => S.Cameras;

    internal static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = S.Renderers.Count;
        S.Renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= S.Renderers.Count || S.Renderers[i] != r) return;
        var last = S.Renderers[^1];
        S.Renderers[i] = last;
        last.RegistryIndex = i;
        S.Renderers.RemoveAt(S.Renderers.Count - 1);
        r.RegistryIndex = -1;
    }

    internal static void Add(Camera c)
    {
        if (!S.Cameras.Contains(c)) S.Cameras.Add(c);
    }

    internal static void Remove(Camera c) => S.Cameras.Remove(c);
}
