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

    /// <summary>A texture of transparent black pixels in <paramref name="format"/>; textures have no mipmaps, so <paramref name="mipChain"/> is accepted and ignored.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false) : this(width, height) => Format = format;

    /// <summary>The format the texture was created with; pixels are 8-bit RGBA in every format.</summary>
    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    /// <summary>What the texture shows when drawn outside 0..1; clamp by default.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>How the texture is sampled when drawn scaled (the same setting as <see cref="PointFilter"/>).</summary>
    public FilterMode FilterMode
    {
        get => PointFilter ? FilterMode.Point : FilterMode.Bilinear;
        set => PointFilter = value == FilterMode.Point;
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

    /// <summary>
    /// The pixels as drawing devices see them, row by row from the bottom, even when the texture
    /// is no longer readable. Read-only: change pixels through the setters and <see cref="Apply"/>.
    /// </summary>
    public ReadOnlySpan<Color32> PixelData => _pixels;

    /// <summary>A copy of every pixel, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>
    /// Writes a block of <paramref name="blockWidth"/> by <paramref name="blockHeight"/> pixels
    /// (row by row from the bottom) with its bottom-left corner at (<paramref name="x"/>, <paramref name="y"/>).
    /// Call <see cref="Apply"/> to publish.
    /// </summary>
    /// <exception cref="ArgumentException">The block does not fit in the texture or the array is too short.</exception>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentException($"texture '{Name}': block {blockWidth}x{blockHeight} at ({x}, {y}) does not fit in {Width}x{Height}", nameof(colors));
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"texture '{Name}': block {blockWidth}x{blockHeight} needs {blockWidth * blockHeight} pixels, got {colors.Length}", nameof(colors));
        var pixels = Pixels;
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(colors, row * blockWidth, pixels, (y + row) * Width + x, blockWidth);
    }

    /// <summary>The pixels as bytes, four per pixel in R, G, B, A order, row by row from the bottom.</summary>
    public byte[] GetRawTextureData()
    {
        var pixels = Pixels;
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].R;
            bytes[i * 4 + 1] = pixels[i].G;
            bytes[i * 4 + 2] = pixels[i].B;
            bytes[i * 4 + 3] = pixels[i].A;
        }
        return bytes;
    }

    /// <summary>
    /// Copies <paramref name="source"/> pixels of <see cref="RenderTexture.Active"/> into this
    /// texture with their bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>);
    /// parts outside either texture are skipped. Call <see cref="Apply"/> to publish.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render target is current.</exception>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var target = RenderTexture.Active
            ?? throw new InvalidOperationException($"texture '{Name}': cannot read pixels, no render target is current (set RenderTexture.Active first)");
        var from = target.GetPixelBuffer();
        var to = Pixels;
        int sx = (int)MathF.Floor(source.X), sy = (int)MathF.Floor(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        for (int row = 0; row < h; row++)
        {
            int fy = sy + row, ty = destY + row;
            if ((uint)fy >= (uint)target.Height || (uint)ty >= (uint)Height) continue;
            for (int col = 0; col < w; col++)
            {
                int fx = sx + col, tx = destX + col;
                if ((uint)fx >= (uint)target.Width || (uint)tx >= (uint)Width) continue;
                to[ty * Width + tx] = from[fy * target.Width + fx];
            }
        }
    }
}
