using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>Renders cameras into their render targets: once a frame for every enabled camera with a target, and on request.</summary>
internal static class CameraRendering
{
    /// <summary>The current player's builder and pass for target cameras.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly RenderListBuilder Builder = new();
        internal readonly CameraPass Pass = new();
        internal readonly List<Camera> TargetCameras = new();
        internal bool Rendering;
    }

    private static State S => Player.Module<State>();

    /// <summary>Renders <paramref name="camera"/> into its target through <see cref="Graphics.Device"/>, between the two camera notifications.</summary>
    internal static void Render(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target == null) return;
        if (S.Rendering)
        {
            // The builder and pass are shared; a render started from a notification would overwrite them.
            Log.Error($"{camera}: cannot render while another camera is rendering into a target");
            return;
        }
        S.Rendering = true;
        try
        {
            Camera.RaiseBeforeCull(camera);
            S.Builder.BuildPass(camera, S.Pass);
            target.Create();
            Graphics.Device.DrawPass(S.Pass, target);
        }
        finally
        {
            S.Rendering = false;
        }
        Camera.RaiseAfterRender(camera);
    }

    /// <summary>The render phase's work: every enabled camera with a target, in ascending depth.</summary>
    internal static void RenderTargetCameras()
    {
        S.TargetCameras.Clear();
        foreach (var c in RendererRegistry.Cameras)
            if (c.TargetTexture != null) S.TargetCameras.Add(c);
        if (S.TargetCameras.Count == 0) return;
        S.TargetCameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        foreach (var camera in S.TargetCameras)
        {
            try { Render(camera); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
