namespace Kelvora.Engine.Rendering;

/// <summary>The colour format of a <see cref="RenderTexture"/>. Every format holds 8 bits per channel here.</summary>
public enum RenderTextureFormat
{
    /// <summary>Red, green, blue and alpha, 8 bits each, unsigned normalised.</summary>
    ARGB32,
    /// <summary>The device's default colour format (the same as <see cref="ARGB32"/>).</summary>
    Default,
}
