using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A texture cameras render into. It holds its pixels once <see cref="Create"/> has run and until
/// <see cref="Release"/>; <see cref="Active"/> is the target that <see cref="Texture2D.ReadPixels"/> reads.
/// </summary>
/// <remarks>
/// Pixels are kept in CPU memory, row 0 at the bottom, whichever device drew them: the window
/// draws on the GPU and reads the result back, headless runs draw with the software rasteriser.
/// Destroying the texture releases it.
/// </remarks>
public sealed class RenderTexture : EngineObject, IDisposable
{
    /// <summary>The largest width or height a render target may have, in pixels.</summary>
    public const int MaxSize = 16384;

    /// <summary>The current player's active target and count of created targets.</summary>
    internal sealed class State : PlayerModule
    {
        internal RenderTexture? Active;
        internal int CreatedCount;
    }

    private static State S => Player.Module<State>();

    private Color32[]? _pixels;
    // The player whose count holds this target while it is created.
    private State? _countedIn;

    /// <summary>A render target of <paramref name="width"/> by <paramref name="height"/> pixels; it holds no pixels until <see cref="Create"/>.</summary>
    /// <param name="width">Width in pixels, 1 to <see cref="MaxSize"/>.</param>
    /// <param name="height">Height in pixels, 1 to <see cref="MaxSize"/>.</param>
    /// <param name="depth">Bits of the depth buffer: 0, 16, 24 or 32.</param>
    /// <param name="format">Colour format.</param>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive or exceeds <see cref="MaxSize"/>, or the depth is not one of the allowed values.</exception>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        CheckSize(width, height);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "render target depth must be 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    /// <summary>The target the next pixel read uses; null (no target) by default. Setting a released target creates it.</summary>
    public static RenderTexture? Active
    {
        get => S.Active.Alive();
        set
        {
            if (value != null && !value.IsCreated) value.Create();
            S.Active = value;
        }
    }

    /// <summary>The texture's name, "" by default.</summary>
    public string Name { get; set; } = "";
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Bits of the depth buffer.</summary>
    public int Depth { get; }
    /// <summary>Colour format.</summary>
    public RenderTextureFormat Format { get; }
    /// <summary>What the texture shows when drawn outside 0..1; clamp by default.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>How the texture is sampled when drawn scaled; bilinear by default.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Whether the target holds pixels (between <see cref="Create"/> and <see cref="Release"/>).</summary>
    public bool IsCreated => _pixels != null;

    /// <summary>Render targets of the current player created and not yet released; a leak shows here.</summary>
    public static int CreatedCount => S.CreatedCount;

    /// <summary>Allocates the pixels (transparent black); does nothing when already created. Returns whether the target is created.</summary>
    /// <exception cref="ObjectDisposedException">The texture was destroyed.</exception>
    public bool Create()
    {
        if (IsDestroyed) throw new ObjectDisposedException($"render target '{Name}'", "a destroyed render target cannot be created again");
        if (_pixels != null) return true;
        _pixels = new Color32[Width * Height];
        _countedIn = S;
        _countedIn.CreatedCount++;
        return true;
    }

    /// <summary>Frees the pixels; the target stops being <see cref="Active"/>. Does nothing when not created.</summary>
    public void Release()
    {
        if (_pixels == null) return;
        _pixels = null;
        _countedIn!.CreatedCount--;
        if (ReferenceEquals(_countedIn.Active, this)) _countedIn.Active = null;
        _countedIn = null;
    }

    /// <summary>
    /// The pixels, row by row from the bottom, for drawing devices and copies; created on first
    /// use. The array is the target's own and is replaced by a release and create.
    /// </summary>
    public Color32[] GetPixelBuffer()
    {
        if (_pixels == null) Create();
        return _pixels!;
    }

    /// <summary>Throws for a size no render target can have, naming it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive or exceeds <see cref="MaxSize"/>.</exception>
    public static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} must lie between 1x1 and {MaxSize}x{MaxSize}");
    }

    /// <summary>Releases the pixels; destroying the texture calls it.</summary>
    public void Dispose() => Release();

    /// <inheritdoc/>
    public override string ToString() => $"render target '{Name}' {Width}x{Height}";
}
