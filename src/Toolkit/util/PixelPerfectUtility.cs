using Kelvora.Engine.Rendering;

namespace Tilvane.Util;

/// <summary>Camera sizes at which sprites of 128 pixels per unit show pixel for pixel.</summary>
public static class PixelPerfectUtility
{
    /// <summary>Half the screen height in world units of 128 pixels: the orthographic size for one texel per screen pixel.</summary>
    public static float ProperOrthographicSize() => Screen.Height * 0.0078125f * 0.5f;
}
