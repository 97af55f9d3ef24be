namespace Kelvora.Engine.Rendering;

/// <summary>The pixel format a <see cref="Texture2D"/> is created with. Pixels are kept as 8-bit RGBA in every format.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, alpha: 8 bits each.</summary>
    RGBA32,
    /// <summary>Alpha, red, green, blue: 8 bits each (raw bytes are still given in RGBA order).</summary>
    ARGB32,
}
