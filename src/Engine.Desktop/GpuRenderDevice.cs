using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Draws camera passes into render targets on the GPU: into a framebuffer of the target's size
/// (with a depth-stencil buffer for masks), read back into the target's pixels so reads and copies
/// see the result. Framebuffers are kept per size and freed with the window.
/// </summary>
internal sealed class GpuRenderDevice(FrameDrawer drawer) : IRenderDevice, IDisposable
{
    private sealed record Buffers(uint Framebuffer, uint Color, uint DepthStencil);

    private readonly Dictionary<(int, int), Buffers> _buffers = new();

    public unsafe void DrawPass(CameraPass pass, Rendering.RenderTexture target)
    {
        var buffers = BuffersFor(target.Width, target.Height);
        var gpuTarget = new RenderTexture2D
        {
            Id = buffers.Framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = buffers.Color, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        var pixels = target.GetPixelBuffer();
        Raylib.BeginTextureMode(gpuTarget);
        try
        {
            // The target keeps what it held where the pass does not clear or draw.
            fixed (Color32* p = pixels) Rlgl.UpdateTexture(buffers.Color, 0, 0, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8, p);
            drawer.DrawPass(pass, target.Width, target.Height);
            Rlgl.DrawRenderBatchActive();
            fixed (Color32* p = pixels) OpenGl.ReadPixels(0, 0, target.Width, target.Height, p);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    private Buffers BuffersFor(int width, int height)
    {
        if (_buffers.TryGetValue((width, height), out var found)) return found;
        uint framebuffer = Rlgl.LoadFramebuffer();
        unsafe
        {
            uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            uint depthStencil = OpenGl.AttachDepthStencil(framebuffer, width, height);
            if (!Rlgl.FramebufferComplete(framebuffer))
            {
                Rlgl.UnloadFramebuffer(framebuffer);
                Rlgl.UnloadTexture(color);
                OpenGl.DeleteRenderbuffer(depthStencil);
                throw new InvalidOperationException($"the GPU could not make a {width}x{height} render target");
            }
            var buffers = new Buffers(framebuffer, color, depthStencil);
            _buffers[(width, height)] = buffers;
            return buffers;
        }
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values)
        {
            Rlgl.UnloadFramebuffer(b.Framebuffer);
            Rlgl.UnloadTexture(b.Color);
            OpenGl.DeleteRenderbuffer(b.DepthStencil);
        }
        _buffers.Clear();
    }
}
