using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// The enabled renderers and cameras of the running player. Renderers are kept in no particular
/// order (the render list sorts them); cameras in the order they were enabled.
/// </summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> RendererList = new();
    private static readonly List<Camera> CameraList = new();

    /// <summary>Forgets the previous player's renderers and cameras and registers the frame's immediate draws and target cameras.</summary>
    internal static void ResetForPlayer(Player player)
    {
        foreach (var r in RendererList) r.RegistryIndex = -1;
        RendererList.Clear();
        CameraList.Clear();
        Camera.ResetNotifications();
        RenderTexture.Active = null;
        CameraRendering.Reset();
        player.AddPhaseHandler(FramePhase.Input, Graphics.DropImmediateDraws);
        player.AddPhaseHandler(FramePhase.Render, CameraRendering.RenderTargetCameras);
    }

    internal static List<Renderer> Renderers => RendererList;
    internal static List<Camera> Cameras => CameraList;

    internal static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = RendererList.Count;
        RendererList.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= RendererList.Count || RendererList[i] != r) return;
        var last = RendererList[^1];
        RendererList[i] = last;
        last.RegistryIndex = i;
        RendererList.RemoveAt(RendererList.Count - 1);
        r.RegistryIndex = -1;
    }

    internal static void Add(Camera c)
    {
        if (!CameraList.Contains(c)) CameraList.Add(c);
    }

    internal static void Remove(Camera c) => CameraList.Remove(c);
}
