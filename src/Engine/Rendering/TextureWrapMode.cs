namespace Kelvora.Engine.Rendering;

/// <summary>What a texture shows when it is read outside 0..1.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles.</summary>
    Repeat,
    /// <summary>The edge texels stretch outward.</summary>
    Clamp,
}
