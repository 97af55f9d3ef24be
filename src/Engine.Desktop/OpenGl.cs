/*
 * Binds OpenGL functions by name to raw function pointers and wraps them in thin static methods
 * that act on the calling thread's current context. The static constructor loads the library and
 * has Find look up each name; a name that is not found leaves its pointer null. The wrappers call
 * straight through, so callers check Available first, while the two renderbuffer methods check for
 * themselves. The first use of a non-constant member runs the constructor, and it belongs after
 * the window exists, because the Windows loader resolves names only with a current context.
 */
using System.Runtime.InteropServices;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// The few OpenGL calls the window library does not wrap: the stencil buffer for sprite masks,
/// pixel reads, and depth-stencil buffers for render targets. Loaded from the system's GL library;
/// when it cannot be loaded, <see cref="Available"/> is false and masks are drawn unmasked.
/// </summary>
internal static unsafe class OpenGl
{
    /// <summary>
    /// These are compile-time constants, so reading one does not run the static constructor or load
    /// the library.
    /// </summary>
    public const int StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    public const int Always = 0x0207, Equal = 0x0202, NotEqual = 0x0205, Keep = 0x1E00, Replace = 0x1E01;
    public const int One = 1, Zero = 0, FuncAdd = 0x8006;
    public const int Rgba = 0x1908, UnsignedByte = 0x1401;
    public const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;

    private static readonly nint Library;
    /// <summary>
    /// Pointers with the same signature share a declaration; each is assigned once in the static
    /// constructor, and null marks a missing function.
    /// </summary>
    private static readonly delegate* unmanaged<int, void> _enable, _disable, _clear, _clearStencil, _stencilMask;
    private static readonly delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private static readonly delegate* unmanaged<int, int, int, void> _stencilOp;
    private static readonly delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private static readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer, _bindFramebuffer;
    private static readonly delegate* unmanaged<int, int, int, int, void> _renderbufferStorage;
    private static readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;

    static OpenGl()
    {
        // Tries the Linux name, then the Windows one. If both fail, the early return leaves the
        // pointers null, so Available is false and no type initialisation exception reaches the
        // caller.
        if (!NativeLibrary.TryLoad("libGL.so.1", out Library) && !NativeLibrary.TryLoad("opengl32.dll", out Library)) return;
        _enable = (delegate* unmanaged<int, void>)Find("glEnable");
        _disable = (delegate* unmanaged<int, void>)Find("glDisable");
        _clear = (delegate* unmanaged<int, void>)Find("glClear");
        _clearStencil = (delegate* unmanaged<int, void>)Find("glClearStencil");
        _stencilMask = (delegate* unmanaged<int, void>)Find("glStencilMask");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Find("glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Find("glStencilOp");
        _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Find("glColorMask");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find("glReadPixels");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Find("glBindFramebuffer");
        _renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Find("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Find("glFramebufferRenderbuffer");
    }

    /// <summary>Whether the stencil and pixel-read calls were found.</summary>
    public static bool Available => _enable != null && _stencilFunc != null && _stencilOp != null && _colorMask != null && _readPixels != null && _clear != null && _stencilMask != null && _clearStencil != null && _disable != null;

    /// <summary>Whether render targets can get a depth-stencil buffer.</summary>
    public static bool RenderbuffersAvailable => Available && _genRenderbuffers != null && _bindRenderbuffer != null && _renderbufferStorage != null && _framebufferRenderbuffer != null && _bindFramebuffer != null && _deleteRenderbuffers != null;

    // Core 1.x entry points are exported by the library; newer ones come from the context's loader.
    private static nint Find(string name)
    {
        // A direct export wins; the loaders below are asked only for names the library does not
        // export itself.
        if (NativeLibrary.TryGetExport(Library, name, out var address)) return address;
        if (NativeLibrary.TryGetExport(Library, "glXGetProcAddressARB", out var loader))
        {
            // The loader expects a C string, hence the explicit terminating zero; fixed keeps the
            // array in place during the call.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)loader)(p);
        }
        if (NativeLibrary.TryGetExport(Library, "wglGetProcAddress", out var wgl))
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)wgl)(p);
        }
        // Zero becomes a null pointer after the cast, which is what the availability checks test
        // for.
        return 0;
    }

    public static void Enable(int cap) => _enable(cap);
    public static void Disable(int cap) => _disable(cap);
    public static void Clear(int mask) => _clear(mask);
    public static void ClearStencil(int value) => _clearStencil(value);
    public static void StencilMask(int mask) => _stencilMask(mask);
    /// <summary>
    /// The test compares reference and the stored stencil value after both are ANDed with mask.
    /// </summary>
    public static void StencilFunc(int func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    public static void StencilOp(int fail, int depthFail, int pass) => _stencilOp(fail, depthFail, pass);
    /// <summary>
    /// One flag drives all four channels; with false, a draw can still change the stencil buffer
    /// while leaving the colours alone.
    /// </summary>
    public static void ColorMask(bool on) => _colorMask(on ? (byte)1 : (byte)0, on ? (byte)1 : (byte)0, on ? (byte)1 : (byte)0, on ? (byte)1 : (byte)0);
    /// <summary>
    /// Rows arrive bottom first at four bytes per pixel, so data must have room for width * height
    /// * 4 bytes: a 640x480 read fills 1,228,800.
    /// </summary>
    public static void ReadPixels(int x, int y, int width, int height, void* data) => _readPixels(x, y, width, height, Rgba, UnsignedByte, data);

    /// <summary>A depth-stencil renderbuffer of the size attached to framebuffer <paramref name="framebuffer"/>; 0 when that is not possible.</summary>
    public static uint AttachDepthStencil(uint framebuffer, int width, int height)
    {
        // Returning 0 before any GL call lets the framebuffer be used with colour alone;
        // DeleteRenderbuffer accepts that 0.
        if (!RenderbuffersAvailable) return 0;
        uint id;
        _genRenderbuffers(1, &id);
        // Storage is allocated for whichever renderbuffer is bound, so the bind must come first.
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, framebuffer);
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
        // Leaves the default framebuffer bound, not the one bound before the call, so buffers must
        // be created before a pass begins, as GpuRenderDevice.DrawPass does.
        _bindFramebuffer(Framebuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        // Skips the 0 that AttachDepthStencil returns when it made nothing.
        if (id != 0 && _deleteRenderbuffers != null) _deleteRenderbuffers(1, &id);
    }
}
