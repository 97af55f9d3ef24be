using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>Renders cameras into their render targets: once a frame for every enabled camera with a target, and on request.</summary>
internal static class CameraRendering
{
    private static readonly RenderListBuilder Builder = new();
    private static readonly CameraPass Pass = new();
    private static readonly List<Camera> TargetCameras = new();
    private static bool _rendering;

    internal static void Reset() => _rendering = false;

    /// <summary>Renders <paramref name="camera"/> into its target through <see cref="Graphics.Device"/>, between the two camera notifications.</summary>
    internal static void Render(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target == null) return;
        if (_rendering)
        {
            // The builder and pass are shared; a render started from a notification would overwrite them.
            Log.Error($"{camera}: cannot render while another camera is rendering into a target");
            return;
        }
        _rendering = true;
        try
        {
            Camera.RaiseBeforeCull(camera);
            Builder.BuildPass(camera, Pass);
            target.Create();
            Graphics.Device.DrawPass(Pass, target);
        }
        finally
        {
            _rendering = false;
        }
        Camera.RaiseAfterRender(camera);
    }

    /// <summary>The render phase's work: every enabled camera with a target, in ascending depth.</summary>
    internal static void RenderTargetCameras()
    {
        TargetCameras.Clear();
        foreach (var c in RendererRegistry.Cameras)
            if (c.TargetTexture != null) TargetCameras.Add(c);
        if (TargetCameras.Count == 0) return;
        TargetCameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        foreach (var camera in TargetCameras)
        {
            try { Render(camera); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
