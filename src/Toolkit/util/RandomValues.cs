using Kelvora.Engine.Runtime;

namespace Tilvane.Util;

/// <summary>Uniform random floats shared by the toolkit's random helpers.</summary>
internal static class RandomValues
{
    /// <summary>A uniform float in the closed range [<paramref name="min"/>, <paramref name="max"/>]; the bounds may come in either order.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; rounding of the scaled value can still reach max.
        float t = (float)SharedRandom.NextDouble();
        float v = min + (max - min) * t;
        return Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
    }
}
