using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A picture with CPU-side pixels, row 0 at the bottom. <see cref="Apply"/> publishes pixel
/// changes to the renderer, which re-uploads a texture whose <see cref="Version"/> moved.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    /// <summary>A texture of transparent black pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>The texture's name, "" by default.</summary>
    public string Name { get; set; } = "";
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Whether the CPU pixels may be read; textures made non-readable keep only their GPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Moves whenever <see cref="Apply"/> or <see cref="Reinitialize"/> publishes new pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Sharp texels (true) or smooth filtering (false) when drawn scaled.</summary>
    public bool PointFilter { get; set; }

    /// <summary>Pixels row by row from the bottom; the array is the texture's own.</summary>
    public Color32[] Pixels
    {
        get
        {
            if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
            return _pixels;
        }
    }

    /// <summary>The pixel at (x, y) from the bottom left; coordinates outside are clamped to the edge.</summary>
    public Color32 GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Sets the pixel at (x, y) from the bottom left; coordinates outside are ignored. Call <see cref="Apply"/> to publish.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = color;
    }

    /// <summary>Replaces every pixel, row by row from the bottom.</summary>
    /// <exception cref="ArgumentException">The array does not hold exactly width times height pixels.</exception>
    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    /// <summary>Sets every pixel to <paramref name="color"/>.</summary>
    public void Fill(Color32 color) => Array.Fill(Pixels, color);

    /// <summary>Resizes the texture; its pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        IsReadable = true;
        Version++;
    }

    /// <summary>Publishes pixel changes; with <paramref name="makeNoLongerReadable"/> later reads fail.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>The pixels, for the renderer, even when the texture is no longer readable.</summary>
    internal Color32[] RawPixels => _pixels;
}
